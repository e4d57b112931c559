using SalonChain.Runtime.Core;

namespace SalonChain.Game.Presentation.Speech;

/// <summary>A tap anywhere finishes the typing of the speech that is being typed.</summary>
public sealed class SpeechSkipper : Component
{
    /// <summary>Configuration: the controller on the same object.</summary>
    public SpeechController? m_SpeechController;

    protected override void Awake() => m_SpeechController ??= GetComponent<SpeechController>();

    protected override void Update()
    {
        if (m_SpeechController is not { IsSpeaking: true })
        {
            return;
        }
        foreach (var finger in engine.Input.activeFingers)
        {
            if (finger.isDown)
            {
                m_SpeechController.SkipSpeech();
                return;
            }
        }
    }

    /// <summary>For a button: finish the typing.</summary>
    public void Skip() => m_SpeechController?.SkipSpeech();

    /// <summary>For a button: close the bubble (which starts the game).</summary>
    public void Close() => m_SpeechController?.CloseSpeech();
}
