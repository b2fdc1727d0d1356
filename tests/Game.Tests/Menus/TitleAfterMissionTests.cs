namespace Wraithwatch.Game.Tests.Menus;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Scenes;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Game.Tests;
using Wraithwatch.Menus;
using Wraithwatch.Platform;
using Wraithwatch.Services;

/// <summary>The title after a mission is lit as at the first launch: nothing of the house's light stays.</summary>
public class TitleAfterMissionTests : IDisposable
{
    public TitleAfterMissionTests()
    {
        TestGame.Fresh(navigation: true);
        Platform.UseHeadless();
        Settings.SetString(NetWorkChecker.LinksKey, "");
        SceneLoader.Initialization();
    }

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
        Platform.UseHeadless();
    }

    /// <summary>What lights the title's path, its fog, and the baked data in use.</summary>
    private static (Color path, bool fog, Color fogColor, float start, float end, bool probes, int maps) TitleLight()
    {
        var path = GameObject.Find("Path")!.GetComponent<Renderer>()!;
        var ambient = RenderSettings.SampleAmbient(path.bounds.center).Evaluate(Vector3.UnitY);
        return (ambient, RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance,
            RenderSettings.lightProbes != null, RenderSettings.lightmaps.Length);
    }

    [Fact]
    public void TheTitleAfterTheHouseIsLitAsAtTheFirstLaunch()
    {
        SceneManager.LoadSceneNow(StartScreenScene.Name);
        Engine.StepFrames(2);
        var first = TitleLight();
        Assert.False(first.probes);

        Network.EnterOfflineRoom("K7Q2M");
        SceneManager.LoadSceneNow(VelmorMap3.Name);
        Engine.StepFrames(2);
        // The house brings its baked light, which would otherwise stay.
        Assert.NotNull(RenderSettings.lightProbes);
        Assert.NotEmpty(RenderSettings.lightmaps);

        SceneManager.LoadSceneNow(StartScreenScene.Name);
        Engine.StepFrames(2);
        Assert.Equal(first, TitleLight());
    }
}
