using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.Storage;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// Beside the hub on the main camera: pause, one frame, speed, undo and redo, saving and opening sandboxes, the list
/// of saves, the offer of the last session at start, and the line of news under the buttons. It sits around the game
/// and changes none of its rules; it runs while paused, as it serves the UI.
/// </summary>
public sealed class sandbox : Behaviour, IFirstFrame, IFrame, IRunsWhilePaused
{
    public Image? pauseImage;
    public Sprite? pauseSprite;
    public Sprite? playSprite;
    public Image? speedImage;
    public Text? speedText;
    public Sprite[] speedSprites = Array.Empty<Sprite>();
    public Image? undoImage;
    public Image? redoImage;
    public GameObject? savesPanel;
    public GameObject?[] rows = Array.Empty<GameObject?>();
    public Text? emptyText;
    public GameObject? offerPanel;
    public GameObject? messagePlate;
    public Text? messageText;
    public float messageTimer;
    public GameObject? progressBar;
    public UIElement? progressFill;
    public Text? progressText;

    /// <summary>The player's speeds, in the order the speed button steps through them.</summary>
    public static readonly float[] Speeds = { 1f, 0.5f, 0.25f };
    public const string AutosaveName = "autosave.json";
    public const int Rows = 8;
    public const float MessageSeconds = 3.5f;

    private History? history;
    private readonly List<string> rowFiles = new();
    private SandboxLoading? loading;
    private bool pausedBeforeLoading;
    // The sandbox as it was before the save now opening, for the act that undoes the opening.
    private SandboxState? openingOver;
    private bool replacing;
    private Task<List<SaveList.Entry>>? listing;

    /// <summary>A save coming in over several frames, if one is.</summary>
    public SandboxLoading? Loading => loading;
    /// <summary>Whether the list of saves is still being read.</summary>
    public bool Listing => listing != null;
    /// <summary>The saves the rows show, top row first.</summary>
    public IReadOnlyList<string> RowFiles => rowFiles;

    private SaveShelf? shelf;
    /// <summary>Renames and deletes saves; none without a data folder.</summary>
    public SaveShelf? Shelf => shelf ??= Engine.Files.DataDir is { } d ? new SaveShelf(d) : null;

    public TemplateRegistry Registry { get; set; } = null!;
    public History History => history ??= new History(Hub, Registry);
    private display Hub => GetComponent<display>()!;

    public static sandbox? Of(Engine engine) => engine.Scene.MainCamera?.GetComponent<sandbox>().OrNull();

    /// <summary>Where saves go: the per-user data folder's "saves", or none when nothing may be written.</summary>
    public string? SavesDir => Engine.Files.DataDir == null ? null : Path.Combine(Engine.Files.DataDir, "saves");
    public string? AutosavePath => SavesDir == null ? null : Path.Combine(SavesDir, AutosaveName);

    public void FirstFrame()
    {
        if (AutosavePath is { } p && File.Exists(p)) offerPanel.OrNull()?.SetActive(true);
    }

    public void Frame()
    {
        StepLoading();
        ShowListing();
        if (pauseImage != null) pauseImage.Sprite = Time.Paused ? playSprite : pauseSprite;
        if (undoImage != null) undoImage.Color = Color.white.WithAlpha(History.CanUndo ? 1f : 0.4f);
        if (redoImage != null) redoImage.Color = Color.white.WithAlpha(History.CanRedo ? 1f : 0.4f);
        // The second way to redo; the undo button's own shortcut leaves Ctrl+Shift+Z alone.
        if (Input.Ctrl && Input.Shift && Input.KeyPressed(Key.Z)) onRedoClick();
        if (Input.KeyPressed(Key.Escape))
        {
            savesPanel.OrNull()?.SetActive(false);
            offerPanel.OrNull()?.SetActive(false);
        }

        string? line = null;
        if (messageTimer > 0f)
        {
            messageTimer -= Time.UnscaledDeltaTime;
            line = messageText?.Value;
        }
        else if (Time.Paused) line = "Paused: Space plays on, . goes one frame";
        if (messageText != null)
        {
            messageText.Value = line ?? "";
            messageText.Enabled = line != null;
        }
        messagePlate.OrNull()?.SetActive(line != null);
    }

    /// <summary>A line under the buttons for a few seconds.</summary>
    public void Say(string text)
    {
        if (messageText != null) messageText.Value = text;
        messageTimer = MessageSeconds;
    }

    // ---------------------------------------------------------------- time

    // While a save comes in, the sandbox stays still: its first objects must not move before its last are there.
    public void onPauseClick() { if (loading == null) Time.Paused = !Time.Paused; }

    public void onStepClick() { if (loading == null) Time.StepOneFrame(); }

    public void onSpeedClick()
    {
        int i = Array.IndexOf(Speeds, Time.SpeedFactor);
        Time.SpeedFactor = Speeds[(i + 1) % Speeds.Length];
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        int i = Math.Max(0, Array.IndexOf(Speeds, Time.SpeedFactor));
        if (speedImage != null && i < speedSprites.Length) speedImage.Sprite = speedSprites[i];
        if (speedText != null) speedText.Value = $"{(int)MathF.Round(Time.SpeedFactor * 100)}%";
    }

    // ---------------------------------------------------------------- undo

    public void onUndoClick() => Say(History.Undo() is { } act ? $"Undone: {act}" : "Nothing to undo");

    public void onRedoClick() => Say(History.Redo() is { } act ? $"Redone: {act}" : "Nothing to redo");

    // ---------------------------------------------------------------- files

    public void onSaveClick()
    {
        if (SavesDir is not { } dir)
        {
            Say("Cannot save: there is no data folder to save in");
            return;
        }
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string path = Path.Combine(dir, $"sandbox-{stamp}.json");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"sandbox-{stamp}-{n}.json");
        var (ok, message) = SaveTo(path);
        Say(message);
        if (ok) GetComponent<saveThumbs>().OrNull()?.Take(path);
    }

    /// <summary>Writes the sandbox to a file, whole or not at all.</summary>
    public (bool ok, string message) SaveTo(string path)
    {
        var file = SandboxScene.Capture(Hub, Registry, out int skipped);
        try
        {
            AtomicFile.WriteAllBytes(path, file.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Warn("cannot save " + path + ": " + e.Message);
            return (false, "Cannot save: " + PlainWords.Why(e, writing: true));
        }
        string what = Objects(file);
        string left = skipped > 0 ? $" ({skipped} left out)" : "";
        return (true, $"Saved {what} as {Path.GetFileNameWithoutExtension(path)}{left}");
    }

    /// <summary>
    /// Replaces the sandbox with a saved one. The file is read and checked whole first: a file that cannot be loaded
    /// leaves the scene as it was and says why (the message names the first value that is wrong). A big save comes in
    /// over several frames behind a progress bar, the sandbox paused meanwhile; the message then says it is opening.
    /// </summary>
    public (bool ok, string message) LoadFrom(string path)
    {
        string name = Path.GetFileName(path) == AutosaveName ? "your last session" : Path.GetFileNameWithoutExtension(path);
        if (loading != null) return (false, $"Cannot open {name}: {loading.Name} is still opening");
        // Opening is an act like the others: what was here comes back with Ctrl+Z, and the acts before with it.
        replacing = SandboxScene.Spawned(Hub).Count > 0;
        openingOver = SandboxState.Take(History);
        long size;
        try { size = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { size = 0; }
        if (size > SandboxLoading.ReadHereBytes && size <= SandboxFile.MaxBytes)
        {
            // Big: read and parsed on a worker, checked over the next frames; the answer comes as a message then.
            string? within = Engine.Files.DataDir;
            loading = new SandboxLoading(Hub, Registry, Task.Run(() => SandboxFile.ParseUnchecked(SandboxFile.ReadBytes(path, within))), name);
            pausedBeforeLoading = Time.Paused;
            Time.Paused = true;
            ShowProgress();
            return (true, $"Opening {name}");
        }
        SandboxFile file;
        try
        {
            file = SandboxFile.Read(path, Registry, Engine.Files.DataDir);
        }
        catch (SandboxFileException e)
        {
            openingOver = null;
            OpenFinished?.Invoke(false, $"Cannot open {name}: {e.Message}");
            return (false, $"Cannot open {name}: {e.Message}");
        }
        loading = new SandboxLoading(Hub, Registry, file, name);
        if (loading.TotalParts <= SandboxLoading.PartsPerFrame)
        {
            loading.Step(int.MaxValue);
            loading = null;
            RecordOpening();
            OpenFinished?.Invoke(true, Opened(name, file));
            return (true, Opened(name, file));
        }
        pausedBeforeLoading = Time.Paused;
        Time.Paused = true;
        ShowProgress();
        return (true, $"Opening {name} ({Objects(file)})");
    }

    private static string Objects(SandboxFile file) => PlainWords.Count(file.Objects.Count, "object");

    private string Opened(string name, SandboxFile file)
    {
        string lifted = file.Lifted == 0 ? "" : file.Lifted == 1 ? "; 1 that lay inside another was set apart" : $"; {file.Lifted} that lay inside others were set apart";
        return $"Opened {name} ({Objects(file)}{lifted})" + (replacing ? ", Ctrl+Z undoes" : "");
    }

    private void RecordOpening()
    {
        if (openingOver is { } before) History.Record(new OpenAct(before));
        openingOver = null;
    }

    private void StepLoading()
    {
        if (loading == null) return;
        if (!loading.Step(SandboxLoading.PartsPerFrame))
        {
            ShowProgress();
            return;
        }
        var done = loading;
        loading = null;
        Time.Paused = pausedBeforeLoading;
        progressBar.OrNull()?.SetActive(false);
        if (done.Refusal is { } why)
        {
            openingOver = null;
            string refused = $"Cannot open {done.Name}: {why}";
            Say(refused);
            OpenFinished?.Invoke(false, refused);
            return;
        }
        RecordOpening();
        string opened = Opened(done.Name, done.File!);
        Say(opened);
        OpenFinished?.Invoke(true, opened);
    }

    /// <summary>
    /// Once a save has come in or been refused: whether it opened, and the message. A big save answers so, some frames
    /// after <see cref="LoadFrom"/> said it was opening.
    /// </summary>
    public event Action<bool, string>? OpenFinished;

    private void ShowProgress()
    {
        if (loading == null) return;
        progressBar.OrNull()?.SetActive(true);
        int percent = (int)(loading.Progress * 100);
        if (progressText != null) progressText.Value = $"Opening {loading.Name}: {percent}%";
        if (progressFill != null && progressBar.OrNull()?.GetComponent<UIElement>() is { } bar)
        {
            float full = bar.Size.X - 20f, w = full * loading.Progress;
            progressFill.Size = new System.Numerics.Vector2(w, progressFill.Size.Y);
            progressFill.AnchoredPosition = new System.Numerics.Vector2(bar.AnchoredPosition.X - full / 2 + w / 2, progressFill.AnchoredPosition.Y);
        }
    }

    /// <summary>Keeps the sandbox for the next start; an empty one leaves the last kept one alone.</summary>
    public void SaveOnExit()
    {
        // Saves deleted in this session are gone for good now.
        Shelf?.EmptyTrash();
        if (AutosavePath is not { } path || SandboxScene.Spawned(Hub).Count == 0) return;
        var (ok, message) = SaveTo(path);
        if (!ok) Engine.Warn(message);
        else GetComponent<saveThumbs>().OrNull()?.Take(path);
    }

    public void onOpenClick()
    {
        if (savesPanel.OrNull() is not { } panel) return;
        if (panel.ActiveSelf)
        {
            panel.SetActive(false);
            return;
        }
        offerPanel.OrNull()?.SetActive(false);
        panel.SetActive(true);
        Relist();
    }

    /// <summary>Reads the folder again on a worker; the rows fill in when it is done.</summary>
    public void Relist()
    {
        rowFiles.Clear();
        ShowRows();
        if (SavesDir is { } dir)
        {
            listing = SaveList.NewestInBackground(dir, rows.Length);
            if (emptyText != null)
            {
                emptyText.Value = "Reading the saves...";
                emptyText.Enabled = true;
            }
        }
    }

    private void ShowListing()
    {
        if (listing is not { IsCompleted: true } done) return;
        listing = null;
        rowFiles.Clear();
        if (done.IsCompletedSuccessfully) rowFiles.AddRange(LastSessionFirst(done.Result));
        else
        {
            var why = done.Exception?.GetBaseException();
            if (why != null) Engine.Warn("cannot list the saves: " + why.Message);
            Say("Cannot list the saves: " + (why != null ? PlainWords.Why(why, writing: false) : "something went wrong"));
        }
        ShowRows();
    }

    /// <summary>The saves in the folder, newest first, as many as there are rows (read here and now).</summary>
    public IReadOnlyList<string> ListSaves()
    {
        listing = null;
        rowFiles.Clear();
        if (SavesDir is { } dir)
        {
            try
            {
                rowFiles.AddRange(LastSessionFirst(SaveList.Newest(dir, rows.Length)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Warn("cannot list the saves: " + e.Message);
                Say("Cannot list the saves: " + PlainWords.Why(e, writing: false));
            }
        }
        ShowRows();
        return rowFiles;
    }

    // The game's own keeping of the last session heads the list, apart from the player's saves, newest first below.
    private static IEnumerable<string> LastSessionFirst(List<SaveList.Entry> newest) =>
        newest.OrderBy(e => Path.GetFileName(e.Path) == AutosaveName ? 0 : 1).Select(e => e.Path);

    private void ShowRows()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i].OrNull();
            if (row == null) continue;
            row.SetActive(i < rowFiles.Count);
            if (i < rowFiles.Count && row.GetComponentsInChildren<Text>().FirstOrDefault() is { } t) t.Value = Describe(rowFiles[i]);
        }
        if (emptyText != null)
        {
            emptyText.Value = EmptyLine;
            emptyText.Enabled = rowFiles.Count == 0;
        }
    }

    public const string EmptyLine = "Nothing saved yet: Ctrl+S saves the sandbox";

    private static string Describe(string path)
    {
        var when = File.GetLastWriteTime(path).ToString("yyyy-MM-dd  HH:mm");
        return Path.GetFileName(path) == AutosaveName ? $"Last session   {when}" : $"{Path.GetFileNameWithoutExtension(path)}   {when}";
    }

    public void onRowClick(int i)
    {
        if (i < 0 || i >= rowFiles.Count) return;
        var (ok, message) = LoadFrom(rowFiles[i]);
        Say(message);
        if (ok) savesPanel.OrNull()?.SetActive(false);
    }

    public void onOfferContinue()
    {
        offerPanel.OrNull()?.SetActive(false);
        if (AutosavePath is { } p) Say(LoadFrom(p).message);
    }

    public void onOfferDismiss() => offerPanel.OrNull()?.SetActive(false);

    /// <summary>Shows the speed as it is now (after the build).</summary>
    public void Refresh() => ShowSpeed();
}
