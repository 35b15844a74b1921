namespace MoleManor.Engine.Content;

/// <summary>A text file of the content folder (UTF-8).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }
}
