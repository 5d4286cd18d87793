using System.Globalization;
using Wallmate.Engine.Input;

namespace Wallmate.Host.Embedded;

/// <summary>
/// The panel's text fields (an alarm's label, say): a tap on one holds the keyboard for it, so letters typed are
/// text and no shortcut; Backspace takes back the last character, Enter or a tap elsewhere keeps the text, Escape
/// drops it. One field at a time; main thread.
/// </summary>
public sealed partial class HostPanel
{
    private const string Caret = "|";

    private string? editingId;
    private PanelTextField? editingField;
    private string editingText = string.Empty;

    /// <summary>The text being typed into a field, or null when no field holds the keyboard.</summary>
    public string? EditingText => editingField is null ? null : editingText;

    private static string KeyOf(PanelButton control) => control.Id ?? control.Label;

    private void BeginEdit(PanelButton control)
    {
        if (editingField is not null)
        {
            EndEdit(commit: true);
        }

        editingId = KeyOf(control);
        editingField = control.Field;
        editingText = control.Field!.Text;
        Runtime.Input.TextEntry = true;
        dirty = true;
    }

    private void EndEdit(bool commit)
    {
        PanelTextField? field = editingField;
        string text = editingText.Trim();
        editingId = null;
        editingField = null;
        editingText = string.Empty;
        Runtime.Input.TextEntry = false;
        dirty = true;
        if (commit && field is not null && text != field.Text)
        {
            field.Commit(text);
        }
    }

    // Each frame while a field holds the keyboard.
    private void TypeIntoField(InputState input)
    {
        if (editingField is not { } field)
        {
            return;
        }

        if (!Shown)
        {
            EndEdit(commit: true);
            return;
        }

        if (input.TypedText.Length > 0)
        {
            editingText = Clip(editingText + input.TypedText, field.MaxLength);
            dirty = true;
        }

        if (input.GetEditKeyDown(KeyCode.Backspace) && editingText.Length > 0)
        {
            // A whole character goes, also one made of two UTF-16 units or a letter with its accents.
            int[] starts = StringInfo.ParseCombiningCharacters(editingText);
            editingText = editingText[..starts[^1]];
            dirty = true;
        }

        if (input.GetEditKeyDown(KeyCode.Enter))
        {
            EndEdit(commit: true);
        }
        else if (input.GetEditKeyDown(KeyCode.Escape))
        {
            EndEdit(commit: false);
        }
    }

    // A tap on the panel: one off the field being typed into keeps its text first; one on a field starts typing there.
    private void TapControl(PanelButton button)
    {
        if (editingField is not null && KeyOf(button) != editingId)
        {
            EndEdit(commit: true);
        }

        if (button.Field is not null)
        {
            if (KeyOf(button) != editingId)
            {
                BeginEdit(button);
            }

            return;
        }

        button.OnTap();
    }

    // What a field shows: its prompt with the text typed so far and a caret while it holds the keyboard.
    private (string Label, bool Editing) FieldLabel(PanelButton control) =>
        control.Field is { } field && editingField is not null && KeyOf(control) == editingId
            ? (field.Prompt + editingText + Caret, true)
            : (control.Label, false);

    private static string Clip(string text, int maxLength)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= maxLength ? text : info.SubstringByTextElements(0, maxLength);
    }
}
