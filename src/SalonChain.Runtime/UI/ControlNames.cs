namespace SalonChain.Runtime.UI;

/// <summary>
/// Control names looked for together with <see cref="UiSystem.FindControls(ControlNames, RectTransform?[])"/>,
/// again and again. Names are only ever added; the UI keeps, for each laid-out canvas, where each name is
/// topmost, until that canvas is laid out afresh or any object is renamed.
/// </summary>
public sealed class ControlNames
{
    internal readonly List<string> names = new();

    public int Count => names.Count;

    public string this[int index] => names[index];

    /// <summary>Adds a name; returns its slot in the found array.</summary>
    public int Add(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        names.Add(name);
        return names.Count - 1;
    }
}
