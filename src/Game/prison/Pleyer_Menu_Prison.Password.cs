using Roomlock.Engine;

namespace Roomlock.Game;

/// <summary>The password monitor: opening the field, colouring the eight cells as the player types, and the right password.</summary>
public sealed partial class Pleyer_Menu_Prison
{
    /// <summary>Opens (true) and closes (false) the password field; shared by every instance of the run.</summary>
    [field: ResetOnRuntimeStart] public static event Action<bool>? OnOffInputFieldEvent;

    /// <summary>Cell colouring for a character not in the password, elsewhere in it, or right here.</summary>
    public const int NotInPassword = 0, ElsewhereInPassword = 1, RightHere = 2;

    private bool subscribedToField;

    private void OnOffInputFieldSubscribers(bool on)
    {
        if (on == subscribedToField) return;
        subscribedToField = on;
        if (on) InputFieldEventHolder.InputSymbolEvent += UIHolder;
        else InputFieldEventHolder.InputSymbolEvent -= UIHolder;
    }

    public void OnOffInputField()
    {
        OnOffInputFieldEvent?.Invoke(GUIStringOn);
        if (!GUIStringOn) ClearCells();
    }

    private void ClearCells()
    {
        for (int i = 0; i < PasswordTexts.Length; i++) EmptyCell(i);
    }

    // Each cell's look before anything was typed: an emptied cell goes back to it, so the marks follow the text.
    private Material?[]? cellBacks;
    private Color[]? cellColours;

    private void RememberCellLooks()
    {
        if (cellBacks != null) return;
        cellBacks = new Material?[PasswordTexts.Length];
        cellColours = new Color[PasswordTexts.Length];
        for (int i = 0; i < PasswordTexts.Length; i++)
        {
            var cell = PasswordTexts[i];
            if (cell == null) continue;
            cellBacks[i] = cell.GetComponentInChildren<MeshRenderer>()?.Material;
            cellColours[i] = cell.GetComponent<TextLabel3D>()?.Color ?? Color.White;
        }
    }

    private void EmptyCell(int i)
    {
        var cell = PasswordTexts[i];
        if (cell == null) return;
        RememberCellLooks();
        GadgetsList.SetText(cell, "");
        var back = cell.GetComponentInChildren<MeshRenderer>();
        if (back != null && cellBacks![i] != null) back.Material = cellBacks[i]!;
        var label = cell.GetComponent<TextLabel3D>();
        if (label != null) label.Color = cellColours![i];
    }

    /// <summary>The colouring of the character typed at a position.</summary>
    public static int CellColour(string password, int position, char c)
    {
        int m = password.Contains(c) ? ElsewhereInPassword : NotInPassword;
        if (position < password.Length && password[position] == c) m = RightHere;
        return m;
    }

    public void UIHolder(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            ClearCells();
            return;
        }
        RememberCellLooks();
        for (int i = 0; i < text.Length && i < PasswordTexts.Length; i++)
        {
            var cell = PasswordTexts[i];
            GadgetsList.SetText(cell, text[i].ToString());
            int m = CellColour(Password, i, text[i]);
            if (m < ArrMaterial.Length && cell != null)
            {
                var label = cell.GetComponent<TextLabel3D>();
                var back = cell.GetComponentInChildren<MeshRenderer>();
                if (back != null) back.Material = ArrMaterial[m];
                else if (label != null) label.Color = ArrMaterial[m].Color;
            }
        }
        for (int i = text.Length; i < PasswordTexts.Length; i++) EmptyCell(i);
        if (text == Password && Password.Length > 0)
        {
            GUIStringOn = false;
            OnOffInputField();
            GList.PasswordEnter();
        }
    }
}
