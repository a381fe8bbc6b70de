/*
 * Checks the chat's reconnect pauses with supplied draws in place of random ones, so results are
 * repeatable.
 */
using Kestrune.Online;

namespace Kestrune.Tests.Online;

public class ReconnectBackoffTests
{
    /// <summary>
    /// The step is 1 s doubled per earlier attempt, capped at 60 s, and the draw picks between its
    /// half and its whole: after 6 attempts 64 s becomes 60 s, so draw 0 gives 30 s.
    /// </summary>
    [Theory]
    // attempts made before, random draw, expected pause (first 1 s, cap 60 s)
    [InlineData(0, 0f, 0.5f)]
    [InlineData(0, 0.999f, 0.9995f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(1, 0.5f, 1.5f)]
    [InlineData(3, 1f, 8f)]
    [InlineData(5, 0f, 16f)]
    [InlineData(6, 0.999f, 59.97f)]
    [InlineData(6, 0f, 30f)]
    [InlineData(40, 0f, 30f)]
    public void PausesDoubleUpToTheCapWithinHalfToAllOfTheStep(int attemptsBefore, float draw, float pause)
    {
        var backoff = ReconnectBackoff.ForChat();
        for (var i = 0; i < attemptsBefore; i++)
            backoff.Next(0f);
        Assert.Equal(pause, backoff.Next(draw), 2);
        Assert.Equal(attemptsBefore + 1, backoff.Attempts);
    }

    [Fact]
    public void AConnectionThatCameBackStartsFromTheFirstStep()
    {
        var backoff = ReconnectBackoff.ForChat();
        backoff.Next(0f);
        backoff.Next(0f);
        backoff.Reset();
        Assert.Equal(0.5f, backoff.Next(0f));
    }
}
