namespace Wraithwatch.Game.Tests.Menus;

using WraithEngine.Core;
using Wraithwatch.Menus;

/// <summary>The sponsor vote is offered once, on the title the player comes back to after a third mission.</summary>
public class SponsorOfferTests : StartScreenFixture
{
    public SponsorOfferTests() => PromoWindows.Register();

    private static WindowType[] OpenOnArrival()
    {
        var start = LoadStartScreen();
        Engine.StepFrames(2);
        return start.windowsManager!.windows.Select(w => w.windowType).ToArray();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(7, true)] // a player who played on before this build still gets it once
    public void TheVoteOpensOnArrivalOnlyFromTheThirdMissionOn(int missions, bool offered)
    {
        SavePlayer(tutorialComplete: true);
        Settings.SetInt(SponsorOffer.MissionsKey, missions);
        Assert.Equal(offered ? new[] { WindowType.Sponsor } : [], OpenOnArrival());
        Assert.Equal(offered, SponsorOffer.offered);
    }

    [Fact]
    public void OnceOfferedItNeverOpensAgain()
    {
        SavePlayer(tutorialComplete: true);
        Settings.SetInt(SponsorOffer.MissionsKey, 3);
        Assert.Equal(new[] { WindowType.Sponsor }, OpenOnArrival());
        Settings.SetInt(SponsorOffer.MissionsKey, 4);
        Assert.Empty(OpenOnArrival());
    }

    [Fact]
    public void APlayerOnTheWayIntoTheTutorialIsNotOffered()
    {
        SavePlayer(tutorialComplete: false);
        Settings.SetInt(SponsorOffer.MissionsKey, 3);
        Assert.Empty(OpenOnArrival());
        Assert.False(SponsorOffer.offered);
    }
}
