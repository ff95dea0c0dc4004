/*
 * Checks the JSON that SceneDump makes of a running engine, against a small scene whose contents
 * are known. TinyScene builds that scene, runs one frame and hands back the objects the assertions
 * need by id. The nested behaviours hold one field or property for each kind of value whose
 * written form matters. One test reads the dump value by value through ById and Floats; the other
 * checks that the text survives a parser and that the string and stream outputs agree.
 */
using System.Numerics;
using System.Text.Json;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Loop;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;
using Xunit;

namespace Ragbox.Tests.Platform;

public class SceneDumpTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Gives crate an inherited field, so that the dump's order of base class fields before derived
    /// ones can be seen.
    /// </summary>
    public class baseThing : Behaviour
    {
        public int level = 3;
    }

    /// <summary>
    /// Declaration order matters here: the test compares the dumped names with a literal list in
    /// this order. A new public field or property that the dump can write must also go into that
    /// list.
    /// </summary>
    public sealed class crate : baseThing
    {
        public float speed = 2.5f;
        public double weight = 0.125;
        public bool armed = true;
        public string label = "box \"A\"";
        public Mood mood = Mood.Angry;
        public GameObject? target;
        public GameObject? gone;
        public Rigidbody? body;
        public Template? spawn;
        public Sprite? look;
        public AudioClip? sound;
        public Color tint = new(1, 0.5f, 0, 1);
        public Vector2 dir = new(1, -2);
        public Vector3 spot = new(1, 2, 3);
        public float broken = float.NaN;
        public float huge = float.PositiveInfinity;
        public List<Vector2> points = new() { new(1, 2), new(3, 4) };
        public int[] numbers = { 4, 5 };
        public GameObject[] friends = Array.Empty<GameObject>();
        /// <summary>
        /// The delegate, the dictionary, the static field and the two non-public fields down to
        /// inside have no entry in the expected names, so the dump has to leave them out.
        /// </summary>
        public Action? callback = () => { };
        public Dictionary<string, int> table = new();
        public static int shared = 9;
        private int secret = 7;
        internal int inside = 8;
        /// <summary>
        /// Computed from the inherited level: 3 * 2 = 6 in the dump, which shows that getters are
        /// run and not only fields read.
        /// </summary>
        public int Twice => level * 2;
        public int Secret => secret;
        /// <summary>
        /// A getter that throws must not stop the dump; its name stays in the list and its value
        /// becomes null.
        /// </summary>
        public float Fails => throw new InvalidOperationException("not now");
    }

    /// <summary>
    /// Builds the scene anew for each caller and returns it after one frame. The objects that have
    /// no place in the tuple (camera, gone, hidden button) are reached through the engine, a parent
    /// or the crate's fields.
    /// </summary>
    private static (Engine engine, GameObject box, GameObject child, GameObject target, GameObject hidden, GameObject button) TinyScene()
    {
        var engine = new Engine();
        var camObj = engine.Scene.Create("Main Camera", new Vector3(1, 2, -10));
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 4;
        engine.Scene.MainCamera = cam;

        var target = engine.Scene.Create("target", new Vector3(5, 0, 0));
        var gone = engine.Scene.Create("gone");
        var box = engine.Scene.Create("box", new Vector3(1, 1, 0));
        box.Tag = "Crate";
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        var body = box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>();
        var c = box.AddComponent<crate>();
        c.target = target;
        c.gone = gone;
        // A reference to a component on the crate's own object, so the dump is expected to give
        // the box's id for it.
        c.body = body;
        c.spawn = new Template("bomb1", _ => { });
        c.look = new Sprite(new Texture(2, 2, name: "px"), "boxSprite");
        c.sound = new AudioClip("thud", new float[10]);
        c.friends = new[] { target, gone };
        var child = engine.Scene.Create("lid", new Vector3(0, 0.5f, 0), box.Transform);

        var hidden = engine.Scene.Create("hidden");
        engine.Scene.Create("inside hidden", default, hidden.Transform);
        // Only the parent is switched off. The objects under it keep their own flag, so whatever
        // the dump says of them as inactive comes from the parent.
        hidden.SetActive(false);

        var button = engine.Scene.Create("button", default, engine.Canvas.Root.Transform);
        var ui = button.AddComponent<UIElement>();
        ui.AnchoredPosition = new Vector2(-480, 270);
        ui.Size = new Vector2(200, 100);
        // A UI element under the inactive parent. It must not appear in the ui list, which the
        // test expects to hold the visible button alone.
        var hiddenUi = engine.Scene.Create("hidden button", default, hidden.Transform);
        hiddenUi.AddComponent<UIElement>();

        // Destroyed while the crate's gone field and friends array still refer to it, so the dump
        // meets references to a dead object. The frame that follows runs before anyone reads the
        // scene.
        engine.Scene.Destroy(gone);
        engine.Loop.RunFrame(1f / 60f);
        return (engine, box, child, target, hidden, button);
    }

    /// <summary>
    /// Single throws when the id is missing and also when it occurs twice, so each lookup checks
    /// uniqueness as well.
    /// </summary>
    private static JsonElement ById(JsonElement root, int id) =>
        root.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("id").GetInt32() == id);

    private static float[] Floats(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();

    [Fact]
    public void TinySceneShowsObjectsBehavioursCameraAndUI()
    {
        var (engine, box, child, target, hidden, button) = TinyScene();
        using var doc = JsonDocument.Parse(SceneDump.ToJson(engine));
        var root = doc.RootElement;

        var ids = root.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("id").GetInt32()).ToList();
        // Ids must come in ascending order; comparing the list with its sorted self shows that
        // without knowing the numbers.
        Assert.Equal(ids.OrderBy(i => i), ids);
        // Inactive objects count too: the dump must list as many objects as the scene holds.
        Assert.Equal(engine.Scene.Count, ids.Count);

        var b = ById(root, box.Id);
        Assert.Equal("box", b.GetProperty("name").GetString());
        Assert.Equal("Crate", b.GetProperty("tag").GetString());
        Assert.True(b.GetProperty("active").GetBoolean());
        Assert.Equal(JsonValueKind.Null, b.GetProperty("parent").ValueKind);
        Assert.Equal(new[] { 1f, 1f, 0f }, Floats(b.GetProperty("position")));
        Assert.Equal(new[] { 0f, 0f, 30f }, Floats(b.GetProperty("rotation")));
        Assert.Equal(new[] { 2f, 2f, 1f }, Floats(b.GetProperty("scale")));
        // Components and behaviours are listed apart: the crate is missing here and turns up under
        // behaviours instead.
        Assert.Equal(new[] { "Rigidbody", "BoxCollider" }, b.GetProperty("components").EnumerateArray().Select(x => x.GetString()));

        var lid = ById(root, child.Id);
        Assert.Equal(box.Id, lid.GetProperty("parent").GetInt32());
        // The expected position is read from the live Transform after the frame, and compared
        // exactly, so the floats may lose nothing on their way through text.
        var lidAt = child.Transform.Position;
        Assert.Equal(new[] { lidAt.X, lidAt.Y, lidAt.Z }, Floats(lid.GetProperty("position")));
        // Child 0 is "inside hidden", made before the hidden button. It was never switched off
        // itself, so active must take the parents into account.
        Assert.False(ById(root, hidden.GetChild(0).Id).GetProperty("active").GetBoolean());

        var beh = Assert.Single(b.GetProperty("behaviours").EnumerateArray());
        Assert.Equal("crate", beh.GetProperty("type").GetString());
        Assert.True(beh.GetProperty("enabled").GetBoolean());
        var f = beh.GetProperty("fields");
        var names = f.EnumerateObject().Select(p => p.Name).ToList();
        // Base class first, then the class itself, each in the order it declares them; fields before properties.
        Assert.Equal(new[]
        {
            "level", "speed", "weight", "armed", "label", "mood", "target", "gone", "body", "spawn", "look", "sound",
            "tint", "dir", "spot", "broken", "huge", "points", "numbers", "friends", "Twice", "Secret", "Fails",
        }, names);
        Assert.Equal(3, f.GetProperty("level").GetInt32());
        Assert.Equal(2.5f, f.GetProperty("speed").GetSingle());
        Assert.Equal(0.125, f.GetProperty("weight").GetDouble());
        Assert.True(f.GetProperty("armed").GetBoolean());
        Assert.Equal("box \"A\"", f.GetProperty("label").GetString());
        Assert.Equal("Angry", f.GetProperty("mood").GetString());
        // References to objects and components are written as the id of the object, a destroyed
        // one as null, and templates, sprites and clips by their name.
        Assert.Equal(target.Id, f.GetProperty("target").GetInt32());
        Assert.Equal(JsonValueKind.Null, f.GetProperty("gone").ValueKind);
        Assert.Equal(box.Id, f.GetProperty("body").GetInt32());
        Assert.Equal("bomb1", f.GetProperty("spawn").GetString());
        Assert.Equal("boxSprite", f.GetProperty("look").GetString());
        Assert.Equal("thud", f.GetProperty("sound").GetString());
        Assert.Equal(new[] { 1f, 0.5f, 0f, 1f }, Floats(f.GetProperty("tint")));
        Assert.Equal(new[] { 1f, -2f }, Floats(f.GetProperty("dir")));
        Assert.Equal(new[] { 1f, 2f, 3f }, Floats(f.GetProperty("spot")));
        // JSON has no number for NaN or infinity, so these two are expected as strings.
        Assert.Equal("NaN", f.GetProperty("broken").GetString());
        Assert.Equal("Infinity", f.GetProperty("huge").GetString());
        Assert.Equal(new[] { 1f, 2f }, Floats(f.GetProperty("points")[0]));
        Assert.Equal(new[] { 4f, 5f }, Floats(f.GetProperty("numbers")));
        // Raw text keeps the indentation, so spaces and line ends are removed before comparing.
        // With a target id of 3 the result would be "[3,null]": a dead element keeps its place in
        // the array.
        Assert.Equal("[" + target.Id + ",null]", f.GetProperty("friends").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.Equal(6, f.GetProperty("Twice").GetInt32());
        // The private field is not listed under its own name, but its value 7 shows through the
        // public property.
        Assert.Equal(7, f.GetProperty("Secret").GetInt32());
        Assert.Equal(JsonValueKind.Null, f.GetProperty("Fails").ValueKind);

        var cam = root.GetProperty("camera");
        Assert.Equal(new[] { 1f, 2f, -10f }, Floats(cam.GetProperty("position")));
        Assert.Equal(4f, cam.GetProperty("viewSize").GetSingle());

        // 1280 × 720 shows the 1920 × 1080 canvas at two thirds: (-480, 270) lands at (320, 180).
        var ui = Assert.Single(root.GetProperty("ui").EnumerateArray());
        Assert.Equal(button.Id, ui.GetProperty("id").GetInt32());
        var rect = Floats(ui.GetProperty("rect"));
        // The rect is left, top, width, height in window pixels. The size 200 × 100 shrinks by two
        // thirds to 133.33 × 66.67, and half of that is taken from the centre (320, 180), giving a
        // corner at about (253.33, 146.67).
        var expected = new[] { 320f - 200f / 3, 180f - 100f / 3, 400f / 3, 200f / 3 };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], rect[i], 0.01f);
    }

    [Fact]
    public void DumpRoundTripsThroughAParser()
    {
        var (engine, _, _, _, _, _) = TinyScene();
        var text = SceneDump.ToJson(engine);
        var parsed = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        var again = System.Text.Json.Nodes.JsonNode.Parse(parsed.ToJsonString())!;
        // Parse throws on malformed text; comparing the trees after a second trip also shows that
        // no value changes when written again.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(parsed, again));
        Assert.Equal(engine.Scene.Count, again["objects"]!.AsArray().Count);

        using var stream = new MemoryStream();
        // No frame runs between the two dumps, so they must match exactly. GetString keeps a byte
        // order mark as a character, so a stream that began with one would fail here.
        SceneDump.Write(engine, stream);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }
}
