/*
 * Turns clicks on the saves list's row buttons into deletes, undos and renames on the sandbox's
 * shelf, and reports how each went through the sandbox's message line. A click handler only checks
 * the row and either acts or records a pending state; Frame then drops stale states, shows or
 * hides the buttons, feeds the keyboard to a rename and writes the prompts over the row texts. A
 * rename therefore spans many frames, ending in Type, Rename or StopEditing.
 */
using Ragbox.Game.Content;
using Ragbox.Platform.Input;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The saves panel's own buttons on each row: rename (the row's line takes the keyboard; Enter keeps the name, Esc
/// leaves it) and delete, which asks first (a second press on the same row's bin deletes), and "Bring back" for the
/// last delete until the game closes. The last session's row can be neither renamed nor deleted.
/// </summary>
public sealed class saveManager : Behaviour, IFrame, IRunsWhilePaused
{
    public sandbox? sb;
    public GameObject?[] deleteButtons = Array.Empty<GameObject?>();
    public GameObject?[] renameButtons = Array.Empty<GameObject?>();
    public Text?[] rowTexts = Array.Empty<Text?>();
    public GameObject? undoButton;

    /// <summary>
    /// Row indexes into the sandbox's RowFiles, with -1 meaning no row is in that state.
    /// </summary>
    private int armed = -1, editing = -1;
    private string typed = "";
    /// <summary>
    /// The paths are kept beside the indexes because the list can change under them: an index alone
    /// could come to mean another save.
    /// </summary>
    private string? armedFile, editedFile, armedText;

    public int Armed => armed;
    public bool Editing => editing >= 0;

    public void Frame()
    {
        if (sb == null) return;
        var files = sb.RowFiles;
        bool open = sb.savesPanel.OrNull()?.ActiveSelf == true;
        // A row that now shows another save (or none) asks nothing more.
        if (armed >= 0 && (armed >= files.Count || files[armed] != armedFile)) armed = -1;
        // This comes before Type, so an Enter in the same frame cannot rename through a row that
        // has changed or a closed panel.
        if (editing >= 0 && (!open || editing >= files.Count || files[editing] != editedFile)) StopEditing();
        for (int i = 0; i < deleteButtons.Length; i++)
        {
            // Rows past the end of the list lose their buttons too: with 3 files, buttons from
            // index 3 up are hidden.
            bool own = i < files.Count && Path.GetFileName(files[i]) != sandbox.AutosaveName;
            deleteButtons[i].OrNull()?.SetActive(own);
            if (i < renameButtons.Length) renameButtons[i].OrNull()?.SetActive(own);
        }
        undoButton.OrNull()?.SetActive(sb.Shelf is { Undoable: > 0 });

        // If something else has taken the keyboard, the edit ends with the name unchanged.
        if (editing >= 0 && Input.TextOwner != this) StopEditing();
        if (editing >= 0) Type();
        if (armed >= 0 && armed < rowTexts.Length && rowTexts[armed] is { } t)
            t.Value = $"Delete {Path.GetFileNameWithoutExtension(armedFile)}? Press its bin again";
        // Tested again because Type may just have ended the edit.
        if (editing >= 0 && editing < rowTexts.Length && rowTexts[editing] is { } e) e.Value = "Name: " + typed + "|";
    }

    public void onDeleteClick(int i)
    {
        if (sb?.Shelf is not { } shelf || i < 0 || i >= sb.RowFiles.Count) return;
        var file = sb.RowFiles[i];
        // Pressing row 2 while row 0 is armed restores row 0's text and arms row 2; nothing is
        // deleted.
        if (armed != i)
        {
            Disarm();
            armed = i;
            armedFile = file;
            // Kept now, before Frame writes the question over it, so Disarm can put it back.
            armedText = i < rowTexts.Length ? rowTexts[i]?.Value : null;
            return;
        }
        // Cleared before the attempt, so after a failure the row needs two presses again.
        armed = -1;
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            sb.Say(shelf.Delete(file) ? $"Deleted {name}: Bring back undoes it until the game closes" : $"Cannot delete {name}: it is gone");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Warn("cannot delete " + file + ": " + e.Message);
            sb.Say($"Cannot delete {name}: " + PlainWords.Why(e, writing: true));
        }
        sb.Relist();
    }

    public void onUndoDeleteClick()
    {
        if (sb?.Shelf is not { } shelf) return;
        try
        {
            sb.Say(shelf.UndoDelete() is { } name ? $"Brought back {name}" : "Cannot bring it back: a save has taken its name");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Warn("cannot bring back a save: " + e.Message);
            sb.Say("Cannot bring it back: " + PlainWords.Why(e, writing: true));
        }
        sb.Relist();
    }

    public void onRenameClick(int i)
    {
        if (sb == null || i < 0 || i >= sb.RowFiles.Count) return;
        Disarm();
        editing = i;
        editedFile = sb.RowFiles[i];
        typed = Path.GetFileNameWithoutExtension(editedFile);
        // Without this ownership the next Frame would end the edit at once.
        Input.TextOwner = this;
    }

    private void Type()
    {
        if (Input.TextKeyPressed(Key.Escape))
        {
            StopEditing();
            sb!.Relist();
            return;
        }
        if (Input.TextKeyPressed(Key.Enter))
        {
            Rename();
            return;
        }
        if (Input.TextKeyPressed(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        // The limit is tested for each character, so with one place left, typing "ab" adds only
        // "a".
        foreach (var c in Input.Typed)
            if (typed.Length < SaveShelf.MaxName && !char.IsControl(c)) typed += c;
    }

    private void Rename()
    {
        if (sb?.Shelf is not { } shelf || editedFile == null) return;
        var from = Path.GetFileNameWithoutExtension(editedFile);
        try
        {
            // A refusal returns before StopEditing, keeping the typed text and the keyboard; a
            // caught exception instead falls through and closes the edit.
            if (!shelf.Rename(editedFile, typed, out var why))
            {
                // The row stays open to mend the name.
                sb.Say($"Cannot rename {from}: {why}");
                return;
            }
            sb.Say($"Renamed {from} to {typed.Trim()}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Warn("cannot rename " + editedFile + ": " + e.Message);
            sb.Say($"Cannot rename {from}: " + PlainWords.Why(e, writing: true));
        }
        StopEditing();
        sb.Relist();
    }

    // The row asking about a delete says its save's line again.
    private void Disarm()
    {
        if (armed >= 0 && armed < rowTexts.Length && rowTexts[armed] is { } t && armedText != null) t.Value = armedText;
        armed = -1;
    }

    private void StopEditing()
    {
        editing = -1;
        editedFile = null;
        Input.ReleaseText(this);
    }
}
