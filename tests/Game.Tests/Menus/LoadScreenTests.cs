/*
 * Checks the load screen's timing and content by stepping the engine frame by frame and reading
 * the screen's alpha, dots and texts. Most tests call LoadScreen.Show, get the live screen from
 * LoadScreen.Find and follow it until it is opaque or destroyed; one goes through SceneLoader
 * instead, and one only builds the template. The registered template and the time scale are shared
 * static state that tests change, so Dispose puts both back.
 */
namespace Wraithwatch.Game.Tests.Menus;

using WraithEngine.Assets;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Menus;

public class LoadScreenTests : IDisposable
{
    public LoadScreenTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
        LoadScreenContent.Register();
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        // One test registers a template without dots under the same path; registering the real one
        // again keeps that from reaching later tests.
        LoadScreenContent.Register();
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    private static int DotsShown(LoadScreen s) => s.dots.Count(d => d.activeSelf);

    [Fact]
    public void AQuickShowSetsFullOpacityAfterThreeFramesWithoutARamp()
    {
        LoadScreen.Show(true);
        var screen = LoadScreen.Find()!;
        Engine.StepFrames(2);
        // Two frames leave the screen clear and the third makes it opaque in one step, with no
        // value between.
        Assert.Equal(0f, screen.alpha);
        Engine.StepFrames(1);
        Assert.Equal(1f, screen.alpha);
    }

    [Fact]
    public void AFadeTakesHalfASecondOfRealTimeEvenWhilePaused()
    {
        Time.timeScale = 0f;
        LoadScreen.Show(false);
        var screen = LoadScreen.Find()!;
        // The same three frames pass before a fade begins, so they are stepped outside the count.
        Engine.StepFrames(3);
        var seen = new List<float>();
        for (int i = 0; i < 40 && screen.alpha < 1f; i++)
        {
            Engine.Tick(1f / 60f);
            seen.Add(screen.alpha);
        }
        Assert.Equal(1f, screen.alpha);
        // Half a second at 60 frames a second is 30 ticks; the range leaves room for rounding and
        // for the frame on which the ramp starts.
        Assert.InRange(seen.Count, 29, 32);
        // Equal to its own sorted copy means that the opacity never drops during the fade.
        Assert.Equal(seen.OrderBy(a => a), seen);

        LoadScreen.Hide();
        Assert.True(screen.isHiding);
        Assert.True(Engine.StepUntil(() => screen.destroyed, 45));
        Assert.Null(LoadScreen.Find());
        LoadScreen.Hide(); // none: nothing
    }

    [Fact]
    public void TheDotsCountUpEveryHalfSecondAndStartAgain()
    {
        LoadScreen.Show(true);
        var screen = LoadScreen.Find()!;
        Assert.Equal(LoadScreenContent.DotCount, screen.dots.Length);
        Engine.StepFrames(1); // the screen starts in the next frame; its dots count from there
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            Engine.StepSeconds(0.5f);
            counts.Add(DotsShown(screen));
        }
        // With three dots there are four states, 0 to 3, so the fifth half second shows none
        // again.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, counts);
    }

    [Fact]
    public void AShowDuringAHideKeepsTheScreen()
    {
        LoadScreen.Show(true);
        var screen = LoadScreen.Find()!;
        Engine.StepFrames(3);
        LoadScreen.Hide();
        // Eight frames are about 0.13 s, so the half-second fade-out is still under way when the
        // second Show comes.
        Engine.StepFrames(8);
        LoadScreen.Show(false);
        Assert.Same(screen, LoadScreen.Find());
        // Much longer than a fade: a hide that was still running would have destroyed the screen
        // by now.
        Engine.StepSeconds(1.5f);
        Assert.True(screen.alive);
        Assert.Equal(1f, screen.alpha);
        Assert.Same(screen, LoadScreen.Find());
    }

    [Fact]
    public void ALoadScreenWithoutDotsStillFadesAndTheLoadGoesOn()
    {
        Template.Register(LoadScreen.TemplatePath, () =>
        {
            var root = LoadScreenContent.Build();
            foreach (var dot in root.GetComponent<LoadScreen>()!.dots) GameObject.Destroy(dot);
            // The array is emptied as well, so the screen holds no references to the destroyed
            // dots.
            root.GetComponent<LoadScreen>()!.dots = [];
            return root;
        });
        SceneManager.Register("DotlessA", _ => new GameObject("A"));
        SceneLoader.Initialization();
        SceneLoader.LoadScene("DotlessA", false);
        Engine.StepFrames(2);
        var screen = LoadScreen.Find()!;
        Assert.Empty(screen.dots);
        // 90 frames are 1.5 s, enough for the loader's one-second wait before it changes the
        // scene.
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == "DotlessA", 90));
        Assert.Equal(1f, screen.alpha);
        Assert.True(Engine.StepUntil(() => screen.destroyed, 60));
    }

    [Fact]
    public void EachLoadScreenGivesTheNextHint()
    {
        string HintOf(GameObject root) => root.transform.FindDeep("Hint")!.gameObject.GetComponent<UIText>()!.text;
        var a = LoadScreenContent.Build();
        var b = LoadScreenContent.Build();
        Assert.Contains(HintOf(a), LoadScreenContent.hints);
        Assert.Contains(HintOf(b), LoadScreenContent.hints);
        // Two builds in a row must differ, while each text still comes from the list of hints.
        Assert.NotEqual(HintOf(a), HintOf(b));
        Assert.Equal(LoadScreenContent.Title, a.transform.FindDeep("Title")!.gameObject.GetComponent<UIText>()!.text);
    }
}
