using Ragbox.Platform;

namespace Ragbox.Game;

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

    /// <summary>The player's speeds, in the order the speed button steps through them.</summary>
    public static readonly float[] Speeds = { 1f, 0.5f, 0.25f };
    public const string AutosaveName = "autosave.json";
    public const int Rows = 8;
    public const float MessageSeconds = 3.5f;

    private History? history;
    private readonly List<string> rowFiles = new();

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

    public void onPauseClick() => Time.Paused = !Time.Paused;

    public void onStepClick() => Time.StepOneFrame();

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
        Say(SaveTo(path).message);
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
            return (false, "Cannot save: " + e.Message);
        }
        string what = file.Objects.Count == 1 ? "1 object" : $"{file.Objects.Count} objects";
        string left = skipped > 0 ? $" ({skipped} left out)" : "";
        return (true, $"Saved {what} as {Path.GetFileNameWithoutExtension(path)}{left}");
    }

    /// <summary>
    /// Replaces the sandbox with a saved one. The file is read and checked whole first: a file that cannot be loaded
    /// leaves the scene as it was and says why.
    /// </summary>
    public (bool ok, string message) LoadFrom(string path)
    {
        string name = Path.GetFileName(path) == AutosaveName ? "your last session" : Path.GetFileNameWithoutExtension(path);
        SandboxFile file;
        try
        {
            file = SandboxFile.Read(path, Registry);
        }
        catch (SandboxFileException e)
        {
            return (false, $"Cannot open {name}: {e.Message}");
        }
        // Opening is an act like the others: what was here comes back with Ctrl+Z, and the acts before with it.
        bool replacing = SandboxScene.Spawned(Hub).Count > 0;
        var before = SandboxState.Take(History);
        SandboxScene.Load(Hub, Registry, file);
        History.Record(new OpenAct(before));
        string what = file.Objects.Count == 1 ? "1 object" : $"{file.Objects.Count} objects";
        return (true, $"Opened {name} ({what})" + (replacing ? ", Ctrl+Z undoes" : ""));
    }

    /// <summary>Keeps the sandbox for the next start; an empty one leaves the last kept one alone.</summary>
    public void SaveOnExit()
    {
        if (AutosavePath is not { } path || SandboxScene.Spawned(Hub).Count == 0) return;
        var (ok, message) = SaveTo(path);
        if (!ok) Engine.Warn(message);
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
        ListSaves();
        panel.SetActive(true);
    }

    /// <summary>The saves in the folder, newest first, as many as there are rows.</summary>
    public IReadOnlyList<string> ListSaves()
    {
        rowFiles.Clear();
        if (SavesDir is { } dir && Directory.Exists(dir))
        {
            try
            {
                rowFiles.AddRange(new DirectoryInfo(dir).GetFiles("*.json")
                    .OrderByDescending(f => f.LastWriteTimeUtc).Take(rows.Length).Select(f => f.FullName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say("Cannot list the saves: " + e.Message);
            }
        }
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i].OrNull();
            if (row == null) continue;
            row.SetActive(i < rowFiles.Count);
            if (i < rowFiles.Count && row.GetComponentsInChildren<Text>().FirstOrDefault() is { } t) t.Value = Describe(rowFiles[i]);
        }
        if (emptyText != null) emptyText.Enabled = rowFiles.Count == 0;
        return rowFiles;
    }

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
