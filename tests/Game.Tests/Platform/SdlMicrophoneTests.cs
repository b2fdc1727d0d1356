/*
 * Opens the microphone by an empty and an unknown device name and accepts either outcome, since a
 * test machine may have no capture device.
 */
namespace Wraithwatch.Game.Tests.Platform;

using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;

public class SdlMicrophoneTests
{
    [Theory]
    [InlineData("")]
    [InlineData("no such microphone \u2013 at all")]
    public void Opening_the_microphone_never_throws_and_either_captures_a_bounded_amount_or_says_why(string device)
    {
        using var mic = SdlMicrophone.Open(device);
        var got = new List<short>();
        // Five captures ask for a twelfth of a second in all, well under the bound of SampleRate
        // samples checked below.
        for (int i = 0; i < 5; i++) mic.Capture(1f / 60f, got);
        if (mic.available)
        {
            // Even a device that delivers faster than real time is held to a short backlog.
            Assert.InRange(got.Count, 0, VoiceFormat.SampleRate);
            Assert.Null(mic.unavailableReason);
        }
        else
        {
            Assert.Empty(got);
            Assert.False(string.IsNullOrWhiteSpace(mic.unavailableReason));
        }
    }
}
