/*
 * Assembles the game in one pass over an engine's scene and canvas and returns the results as a
 * GameWorld. The camera object carries the hub, the desktop controls and other scene-wide
 * components, and weapons, hazards and explosives are built against that hub. The order of the
 * steps matters: the tool bar comes before the hub's zoom buttons, the item list before the
 * inventory, and the sandbox before the clips and the panel order, because each takes what an
 * earlier step made.
 */
using System.Numerics;
using Ragbox.Game.Clips;
using Ragbox.Game.Desktop;
using Ragbox.Game.Explosives;
using Ragbox.Game.Hazards;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Game.Promotion;
using Ragbox.Game.Sandbox;
using Ragbox.Game.Weapons;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Content;

/// <summary>Builds the one scene of the game into an engine.</summary>
public static class RagboxGame
{
    public const float GroundTop = Arena.GroundTop;
    /// <summary>A world unit is about 0.7 m, so gravity is a little stronger than 9.81 units a second squared.</summary>
    public const float Gravity = 14f;

    /// <summary>Builds the game with its own pictures and sounds, made now or, better, started ahead.</summary>
    public static GameWorld Build(Engine engine, ContentLibrary? art = null)
    {
        art ??= new ContentLibrary();
        var scene = engine.Scene;
        // Negative because y points up; at about 0.7 m a unit, 14 units come to 14 * 0.7 = 9.8 m a
        // second squared.
        engine.Physics.Gravity = new Vector2(0, -Gravity);
        // Opens the collection that End() closes for packing, so it has to come before the
        // builders draw. Pictures made through Later stay out of it, as they are drawn under
        // SpriteCollector.Aside().
        SpriteCollector.Begin();

        var camObj = scene.Create("Main Camera", new Vector3(0, 0, -10));
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        scene.MainCamera = cam;
        var hubAudio = camObj.AddComponent<AudioSource>();
        hubAudio.PitchJitter = 1f;

        Arena.Build(engine, art.Backdrop);
        var content = new GameContent(art);
        var bar = ToolBar.Build(engine.Canvas.Root, art.Ui);

        var hub = camObj.AddComponent<display>();
        hub.audioSource = hubAudio;
        hub.krvObject = content.Blood;
        hub.stickDead = content.DeathCries;
        hub.lineMaterial = content.LineMaterial;
        hub.zoomI = bar.ZoomIn;
        hub.zoomO = bar.ZoomOut;
        hub.zombie1Real = scene.BuildInactive(content.Stick, "zombie1Real");
        hub.zombie2Real = scene.BuildInactive(content.Stick2, "zombie2Real");

        var weapons = WeaponContent.Build(engine, content, hub);
        var hazards = HazardContent.Build(engine, content, hub);
        var explosives = ExplosiveContent.Build(engine, content, hub);
        var promotion = PromotionContent.Build(engine, content, hub);
        var settings = SettingsPanel.Build(engine, content, bar);
        var stats = camObj.AddComponent<statsOverlay>();
        var desk = camObj.AddComponent<desktopControls>();
        desk.settingsPanel = settings;
        desk.stats = stats;
        desk.controlsSheet = ControlsSheet.Build(engine, content);
        // One list, in the order content, weapons, hazards, explosives, shared by the inventory,
        // the search box, the sandbox and the returned GameWorld.
        var items = content.Items.Concat(weapons.Items).Concat(hazards.Items).Concat(explosives.Items).ToList();

        var panel = InventoryPanel.Build(engine, content, hub, bar, items);
        SearchBox.Build(engine, content, hub, panel, items);
        var sb = SandboxContent.Build(engine, content, hub, items);
        ClipContent.Build(engine, content, sb);
        HandlingContent.Build(engine, content, hub, bar);
        camObj.AddComponent<heldHints>();
        camObj.AddComponent<heldTurn>();
        var order = camObj.AddComponent<panelOrder>();
        // Has to follow SandboxContent.Build, which assigns sb.offerPanel and sb.savesPanel.
        order.prompts = new[] { sb.offerPanel, hub.rateObject };
        order.panels = new[] { sb.savesPanel, settings, desk.controlsSheet };
        order.busy = sb.progressBar;
        // A source of its own, so clicks do not take on the PitchJitter set on the hub's source.
        var uiVoice = scene.Create("uiVoice", default, camObj.Transform).AddComponent<AudioSource>();
        UiBuild.ClickOnPress(engine.Canvas.Root, uiVoice, content.Sounds.Get("click"));
        // The art drawn above goes onto shared pages, so a crowd draws in a few batches.
        TextureAtlas.Pack(SpriteCollector.End());
        return new GameWorld(engine, content, hub, bar, items);
    }
}

/// <summary>What the game's build made, for the executable, tests and benchmarks.</summary>
public sealed record GameWorld(Engine Engine, GameContent Content, display Hub, ToolBar ToolBar, List<InventoryItem> Items);
