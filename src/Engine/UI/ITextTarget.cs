namespace Engine;

/// <summary>Anything that shows a line of text and lets others set it (labels, buttons' captions, on-screen text).</summary>
public interface ITextTarget
{
    string Text { get; set; }
}
