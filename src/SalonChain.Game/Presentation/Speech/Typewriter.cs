namespace SalonChain.Game.Presentation.Speech;

/// <summary>
/// Reveals a text character by character at a speed in characters per second, with a notification when
/// typing starts and when it ends (also when skipped). Spaces cost no time so words pop in evenly.
/// </summary>
public sealed class Typewriter
{
    private float m_progress;

    /// <summary>Characters per second.</summary>
    public float speed { get; set; } = 40f;

    public string text { get; private set; } = "";

    public int visibleCharacters { get; private set; }

    public bool isTyping { get; private set; }

    public event Action? typingStarted;

    public event Action? typingEnded;

    public void Begin(string newText)
    {
        text = newText ?? "";
        visibleCharacters = 0;
        m_progress = 0;
        isTyping = true;
        typingStarted?.Invoke();
        if (text.Length == 0)
        {
            End();
        }
    }

    /// <summary>Advances by a frame; returns true when the last character appeared in this call.</summary>
    public bool Tick(float deltaSeconds)
    {
        if (!isTyping)
        {
            return false;
        }
        m_progress += Math.Max(0f, deltaSeconds) * Math.Max(0.001f, speed);
        while (m_progress >= 1f && visibleCharacters < text.Length)
        {
            visibleCharacters++;
            m_progress -= 1f;
            while (visibleCharacters < text.Length && char.IsWhiteSpace(text[visibleCharacters - 1]))
            {
                visibleCharacters++;
            }
        }
        if (visibleCharacters < text.Length)
        {
            return false;
        }
        End();
        return true;
    }

    /// <summary>Shows the whole text at once.</summary>
    public void Skip()
    {
        if (isTyping)
        {
            End();
        }
    }

    private void End()
    {
        visibleCharacters = text.Length;
        isTyping = false;
        typingEnded?.Invoke();
    }
}
