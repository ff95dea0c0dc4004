using System.Collections.Concurrent;
using Ragbox.Game.Effects;
using Ragbox.Game.Explosives;
using Ragbox.Game.Hazards;
using Ragbox.Game.Inventory;
using Ragbox.Game.Promotion;
using Ragbox.Game.Ragdoll;
using Ragbox.Game.Sandbox;
using Ragbox.Game.Weapons;
using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Content;

/// <summary>
/// The pictures and sounds of one game, and nothing shared with any other. Made before its game is built, it queues
/// what the first frame shows on the thread pool (or the one given) at once, in the order the build asks for it, and the
/// rest (what only a placed object shows, the sounds) once <see cref="DrawTheRest"/> is called. The build takes each
/// piece finished, or draws it there and then if no pool thread has started it yet. Nothing waits for work that is only
/// queued and no lock is held while waiting, so a game starts on one processor as on sixteen.
/// </summary>
public sealed class ContentLibrary
{
    private readonly TaskScheduler pool;
    private readonly Held rest;
    private readonly Later<BackdropArt> backdrop;
    private readonly Later<UiArt.Faces> ui;
    private readonly Later<FigureSkin> human, zombie;
    private readonly Later<WeaponSet> weapons;
    private readonly Later<HazardArt> hazards;
    private readonly Later<ExplosiveArt> explosives;
    private readonly Later<EffectArt> effects;
    private readonly Later<SandboxContent.Pictures> sandbox;
    private readonly Later<PromotionContent.Pictures> promotion;
    private readonly Later<SettingsPanel.Pictures> settings;
    private readonly Later<Sprite> emptyCell, strip, bin;
    private readonly ConcurrentDictionary<Sprite, Later<Sprite>> cells = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentDictionary<(string name, float w, float h), Later<Sprite>> panels = new();
    // A copy's cells and panels are copies of its original's.
    private readonly Func<Sprite, Later<Sprite>>? copiedCell;
    private readonly Func<(string, float, float), Later<Sprite>>? copiedPanel;

    public ContentLibrary(TaskScheduler? pool = null)
    {
        this.pool = pool ?? TaskScheduler.Default;
        rest = new Held(this.pool);
        Sounds = new GameSounds();
        // In the order the build asks for them; the sounds, and what only a placed thing shows, wait for DrawTheRest.
        backdrop = Ahead(() => new BackdropArt());
        ui = Ahead(() => new UiArt.Faces());
        human = Ahead(() => FigureArt.Make(1));
        zombie = Ahead(() => FigureArt.Make(2));
        CellsAfter(human.Made, () => [human.Value.Icon]);
        CellsAfter(zombie.Made, () => [zombie.Value.Icon]);
        // The sets lay out their shapes; their icons and cells are drawn as the inventory asks (see Afterwards).
        hazards = Ahead(() => new HazardArt());
        weapons = Ahead(WeaponArt.Draw);
        explosives = Ahead(() => new ExplosiveArt());
        effects = Ahead(() => new EffectArt());
        sandbox = Ahead(() => new SandboxContent.Pictures());
        promotion = Ahead(() => new PromotionContent.Pictures());
        settings = Ahead(() => new SettingsPanel.Pictures());
        emptyCell = Ahead(() => InventoryArt.Cell(null));
        strip = Ahead(InventoryArt.Strip);
        bin = Ahead(InventoryArt.Bin);
        Sounds.Start(rest);
    }

    /// <summary>
    /// Starts on the pool what the first frame does not show: the pictures of placed things and the sounds, so that on
    /// few processors they do not hold the first frame up. Until then each is made when first asked for.
    /// </summary>
    public void DrawTheRest() => rest.Release();

    /// <summary>
    /// Makes a piece once <see cref="DrawTheRest"/> is called: one the first frame does not show, such as a hidden
    /// page's cell. Whoever asks for the piece before then draws it there and then instead.
    /// </summary>
    internal void Afterwards(Action make) =>
        Task.Factory.StartNew(make, CancellationToken.None, TaskCreationOptions.None, rest);

    public BackdropArt Backdrop => backdrop.Value;
    internal UiArt.Faces Ui => ui.Value;
    /// <summary>The skin of a kind (1 living, 2 zombie).</summary>
    public FigureSkin Skin(int kind) => kind == 2 ? zombie.Value : human.Value;
    public WeaponSet Weapons => weapons.Value;
    public HazardArt Hazards => hazards.Value;
    public ExplosiveArt Explosives => explosives.Value;
    public EffectArt Effects => effects.Value;
    internal SandboxContent.Pictures Sandbox => sandbox.Value;
    internal PromotionContent.Pictures Promotion => promotion.Value;
    internal SettingsPanel.Pictures Settings => settings.Value;
    public GameSounds Sounds { get; }

    /// <summary>
    /// A library of copies of another's pictures and sounds, each piece copied when first asked for (and made in the
    /// other first, if it is not yet): many games in one process (tests, benchmarks) draw once, and still share
    /// nothing that one of them could change.
    /// </summary>
    public static ContentLibrary CopyOf(ContentLibrary drawn) => new(drawn, new ContentCopy());

    private ContentLibrary(ContentLibrary from, ContentCopy copy)
    {
        pool = from.pool;
        rest = new Held(pool);
        // Each piece is copied when first asked for: a scene of a few panels copies only those.
        Later<T> Copy<T>(Later<T> piece) => new(() => copy.Of(piece.Value));
        backdrop = Copy(from.backdrop);
        ui = Copy(from.ui);
        human = Copy(from.human);
        zombie = Copy(from.zombie);
        weapons = Copy(from.weapons);
        hazards = Copy(from.hazards);
        explosives = Copy(from.explosives);
        effects = Copy(from.effects);
        sandbox = Copy(from.sandbox);
        promotion = Copy(from.promotion);
        settings = Copy(from.settings);
        emptyCell = Copy(from.emptyCell);
        strip = Copy(from.strip);
        bin = Copy(from.bin);
        copiedPanel = key => new Later<Sprite>(() => copy.Of(from.Panel(key.Item1, key.Item2, key.Item3)));
        copiedCell = icon => new Later<Sprite>(() => copy.Of(from.Cell(copy.OriginalOf(icon))));
        Sounds = new GameSounds(from.Sounds);
    }

    /// <summary>The inventory cell of an item's picture (a plain cell for none), drawn once for this game.</summary>
    public Sprite Cell(Sprite? icon) => icon == null ? emptyCell.Value : CellOf(icon).Value;

    /// <summary>The see-through panel of a size, drawn once for this game.</summary>
    public Sprite Panel(string name, float w, float h) =>
        panels.GetOrAdd((name, w, h), k => copiedPanel?.Invoke(k) ?? new Later<Sprite>(() => UiArt.Panel(k.name, k.w, k.h))).Value;

    /// <summary>The gold seam along the open inventory's top.</summary>
    public Sprite InventoryStrip => strip.Value;
    public Sprite Bin => bin.Value;

    private Later<Sprite> CellOf(Sprite icon) => cells.GetOrAdd(icon, copiedCell ?? (static i => new Later<Sprite>(() => InventoryArt.Cell(i))));

    private Later<T> Ahead<T>(Func<T> make)
    {
        return new Later<T>(() =>
        {
            var was = Later.Background.Value;
            Later.Background.Value = rest;
            try { return make(); }
            finally { Later.Background.Value = was; }
        }).Start(pool);
    }

    // An item's cell is drawn from its picture, so it is queued once the set with that picture is made.
    private void CellsAfter(Task set, Func<Sprite[]> icons)
    {
        set.ContinueWith(_ =>
        {
            foreach (var i in icons()) CellOf(i).Start(pool);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, pool);
    }

    /// <summary>Holds what is queued on it until released, then passes it all to the pool in order, and what follows.</summary>
    private sealed class Held(TaskScheduler pool) : TaskScheduler
    {
        private readonly object gate = new();
        private List<Task>? waiting = new();

        public void Release()
        {
            List<Task>? all;
            lock (gate) (all, waiting) = (waiting, null);
            foreach (var t in all ?? []) Pass(t);
        }

        protected override void QueueTask(Task task)
        {
            lock (gate)
            {
                if (waiting != null)
                {
                    waiting.Add(task);
                    return;
                }
            }
            Pass(task);
        }

        private void Pass(Task task) =>
            Task.Factory.StartNew(() => TryExecuteTask(task), CancellationToken.None, TaskCreationOptions.PreferFairness, pool);

        // Nothing held is run out of turn; what it holds is made on the spot by whoever asks for it meanwhile.
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task> GetScheduledTasks()
        {
            lock (gate) return waiting?.ToArray() ?? [];
        }
    }
}
