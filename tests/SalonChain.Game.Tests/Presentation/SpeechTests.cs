/*
 * Tests the speech bubble: its typewriter text, its queue of waiting texts, and its growing and
 * shrinking. The fixture creates the host with the EventManager first and the scene registry with
 * the SpeechController after it, and collects the payload of OnGameStart in m_gameStarts, so a
 * test can see how often the game was started and for which level. Requests take effect at once,
 * while typing and scaling advance only through m_ctx.Tick.
 */
using System.Numerics;
using SalonChain.Game.Core;
using SalonChain.Game.Core.Events;
using SalonChain.Game.Presentation.Speech;
using SalonChain.Game.Tests.Core;

namespace SalonChain.Game.Tests.Presentation;

public sealed class SpeechTests : IDisposable
{
    private readonly CoreTestContext m_ctx = new();
    private readonly SpeechController m_speech;
    private readonly List<object?> m_gameStarts = new();

    public SpeechTests()
    {
        var host = HostBuilder.CreateHost(m_ctx.engine, new[] { typeof(EventManager) });
        host.GetManager<EventManager>()!.StartListening(Bindings.Events.OnGameStart, m_gameStarts.Add);
        var registry = HostBuilder.CreateSceneRegistry(m_ctx.engine, new[] { typeof(SpeechController) });
        m_speech = registry.GetManager<SpeechController>()!;
        m_ctx.Tick();
    }

    public void Dispose() => m_ctx.Dispose();

    [Fact]
    public void Text_types_out_at_the_typewriter_speed_and_a_tap_finishes_it()
    {
        const string line = "Welcome to your very first salon!";
        m_speech.AddToShowSpeech(line);
        Assert.True(m_speech.IsSpeaking);
        Assert.True(m_speech.IsBlobActive);
        m_ctx.Tick(15);                                                   // 0.25 s at 40 per second
        // 0.25 s × 40 is 10 characters; the range leaves room for a frame or so of delay at either
        // end.
        Assert.InRange(m_speech.VisibleText.Length, 8, 13);
        Assert.StartsWith(m_speech.VisibleText, line, StringComparison.Ordinal);
        Assert.Equal(m_speech.VisibleText.Length, m_speech.m_Text!.visibleText.Length);

        m_ctx.engine.Input.QueueFingerDown(0, new Vector2(300, 900));
        // Queued input is handled during a tick, so the tap has no effect before this one.
        m_ctx.Tick();
        Assert.False(m_speech.IsSpeaking);
        Assert.Equal(line, m_speech.m_Text.visibleText);
        Assert.True(m_speech.IsBubbleShown);                              // skipping does not close
    }

    [Fact]
    public void Queued_texts_wait_for_the_next_request_once_typing_is_over()
    {
        m_speech.AddToShowSpeech("one");
        m_speech.AddToShowSpeech("two");                                  // typing: waits
        Assert.Equal("one", m_speech.CurrentText);
        // One second is far more than three characters need, so only the lack of a new request can
        // keep "two" waiting.
        m_ctx.Tick(60);
        Assert.False(m_speech.IsSpeaking);
        Assert.Equal("one", m_speech.CurrentText);                        // a finished text does not advance the queue
        m_speech.AddToShowSpeech("three");
        // The new request goes to the back of the queue and the oldest text comes out, so "two" is
        // shown and "three" is the one left.
        Assert.Equal("two", m_speech.CurrentText);
        Assert.Equal(1, m_speech.QueuedCount);
    }

    [Fact]
    public void Closing_starts_the_game_once_with_the_level_number_and_hides_the_bubble()
    {
        m_speech.Init(4);
        m_speech.AddToShowSpeech("Hi");
        m_ctx.Tick(10);
        Assert.Equal(Vector3.One, m_speech.m_SpeechHolder!.localScale);  // grown in 0.1 s
        m_speech.CloseSpeech();
        // The event is raised inside CloseSpeech, before any tick, and carries the number given to
        // Init. The blob goes off at once too, but the bubble stays shown until its shrink is
        // over.
        Assert.Equal(new object?[] { 4 }, m_gameStarts);
        Assert.False(m_speech.IsBlobActive);
        m_ctx.Tick(15);
        Assert.False(m_speech.IsBubbleShown);

        m_speech.AddToShowSpeech("Again");
        m_speech.HideSpeech();                                            // hiding starts nothing
        m_ctx.Tick(15);
        // Still one entry, the one from the close above, so HideSpeech raised no second start.
        Assert.Single(m_gameStarts);
        Assert.False(m_speech.IsBubbleShown);
    }

    [Theory]
    [InlineData(1)]     // just after the close
    [InlineData(6)]     // half-way through the shrink
    [InlineData(11)]    // shortly before the shrink would end
    public void A_speech_opened_while_the_bubble_shrinks_stays_shown(int framesAfterClose)
    {
        m_speech.AddToShowSpeech("Hi");
        m_ctx.Tick(10);
        m_speech.CloseSpeech();
        m_ctx.Tick(framesAfterClose);
        Assert.True(m_speech.IsBubbleShown);                              // still shrinking

        m_speech.AddToShowSpeech("Back again");
        Assert.True(m_speech.IsBlobActive);
        // 30 frames run well past the end of the old shrink. If opening did not cancel it, the
        // shrink's last step would hide the new speech here.
        m_ctx.Tick(30);
        Assert.True(m_speech.IsBubbleShown);
        Assert.Equal(Vector3.One, m_speech.m_SpeechHolder!.localScale);  // grown back to full size
    }

    [Fact]
    public void The_bubble_moves_over_a_head_and_keeps_its_height()
    {
        var height = m_speech.m_SpeechHolder!.position.Y;
        // The target's height of 0.5 is ignored; only X and Z are taken over.
        m_speech.MoveToHeadOf(new Vector3(3, 0.5f, -2));
        Assert.Equal(new Vector3(3, height, -2), m_speech.m_SpeechHolder.position);
    }
}
