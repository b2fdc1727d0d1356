/*
 * Drives the character window through its buttons, from opening it on the start screen to saving
 * the player. Models are shown two to a page, and the light marks the selected one; the choose
 * buttons move the selection by one and turn the page when it leaves the current pair. OpenWindow
 * sets up the saved player and opens the window, Press moves the selection, AssertPage checks
 * models and lights, and Play enters a name and starts the game. The saved skinID is the selected
 * model's place counted from 1.
 */
namespace Wraithwatch.Game.Tests.Menus;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Scenes;
using WraithEngine.UI;
using Wraithwatch.Content.Models;
using Wraithwatch.Content.Scenes;
using Wraithwatch.Frame;
using Wraithwatch.Menus;

public class CreateCharacterTests : StartScreenFixture
{
    /// <summary>
    /// The skins and the saved player must be set before the start screen loads. Single also checks
    /// that the click opened exactly one window.
    /// </summary>
    private CreateCharacter OpenWindow(int skins)
    {
        UseSkins(skins);
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.characterButton!.Click();
        return (CreateCharacter)start.windowsManager!.windows.Single();
    }

    private static void Press(UIButton? button)
    {
        Assert.NotNull(button);
        // A hidden button would make the press meaningless, so the test stops here and not at a
        // later page check.
        Assert.True(button!.gameObject.activeInHierarchy);
        button.Click();
        Engine.StepFrames(1); // the page's old models go at the end of the frame
    }

    /// <summary>
    /// A null right name stands for a last page with one model, which happens when the number of
    /// skins is odd.
    /// </summary>
    private static void AssertPage(CreateCharacter w, string left, string? right, bool leftLit)
    {
        Assert.Equal(left, w.leftSideSkin!.name);
        Assert.Equal(right, w.rightSideSkin?.name);
        // Models of the previous page may still be in the child list after they are destroyed, so
        // dead ones are left out. The order matters too: left first, then right.
        var shown = w.skinLocation!.childList.Where(c => c.gameObject.alive).Select(c => c.gameObject.name).ToList();
        Assert.Equal(right == null ? new[] { left } : new[] { left, right }, shown);
        Assert.Equal(leftLit, w.leftLight!.enabled);
        Assert.Equal(!leftLit, w.rightLight!.enabled);
    }

    /// <summary>
    /// The text is set between activating and deactivating the field, so the window sees a finished
    /// edit before the play button is clicked.
    /// </summary>
    private static void Play(CreateCharacter w, string name)
    {
        w.inputField!.ActivateInputField();
        w.inputField.text = name;
        w.inputField.DeactivateInputField();
        w.playButton!.Click();
    }

    [Fact]
    public void ModelsStandWhereTheStagePutsThem()
    {
        var w = OpenWindow(2);
        Assert.Equal(CreateCharacter.leftPosition, w.leftSideSkin!.transform.localPosition);
        Assert.Equal(CreateCharacter.rightPosition, w.rightSideSkin!.transform.localPosition);
        // The angle comes back in the range 0 to 360, here about 319.37, so 360 is taken off to
        // compare it with -40.63.
        Assert.Equal(-40.63f, Rotation.ToEuler(w.leftSideSkin.transform.rotation).Y - 360f, 2);
        Assert.Equal(23.247f, Rotation.ToEuler(w.rightSideSkin.transform.rotation).Y, 2);
        // The first model is selected at the start, so there is nothing further left to choose.
        Assert.False(w.leftChooseButton!.gameObject.activeSelf);
        Assert.True(w.rightChooseButton!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void WithTwoSkinsTheRightButtonLightsTheRightModelAndTheIdIsSaved(int rightPresses, int savedId)
    {
        var w = OpenWindow(2);
        AssertPage(w, "Model1", "Model2", leftLit: true);
        Press(w.rightChooseButton);
        AssertPage(w, "Model1", "Model2", leftLit: false);
        Assert.False(w.rightChooseButton!.gameObject.activeSelf);
        Press(w.leftChooseButton);
        AssertPage(w, "Model1", "Model2", leftLit: true);
        Assert.False(w.leftChooseButton!.gameObject.activeSelf);
        // The left model is lit again by now, so the presses alone decide the id: none saves 1,
        // one saves 2.
        for (int i = 0; i < rightPresses; i++) Press(w.rightChooseButton);

        Settings.DeleteKey(StartScreenManager.TutorialCompleteKey); // a new player goes on into the tutorial
        Play(w, "Marlow");
        Assert.Equal(new PlayerConfig("Marlow", savedId), saveManager.GetPlayerConfig());
        Assert.True(w.isClosed);
        // The scene changes some time after the click, so up to 240 frames are allowed for it.
        Assert.True(Engine.StepUntil(() => SceneManager.activeScene.name == SceneLoader.Tutorial, 240));
    }

    [Fact]
    public void WithFiveSkinsThePagesFollowTheSelection()
    {
        var w = OpenWindow(5);
        Assert.Equal("CHARACTER 1 OF 5", w.selectionText!.text);
        Press(w.rightChooseButton);
        // The first press only moved the light from model 1 to model 2; this one goes past the
        // pair and brings up models 3 and 4.
        Press(w.rightChooseButton);
        AssertPage(w, "Model3", "Model4", leftLit: true);
        Assert.Equal("CHARACTER 3 OF 5", w.selectionText.text);
        Press(w.rightChooseButton);
        Press(w.rightChooseButton);
        // Five skins leave model 5 alone on the third page, with nothing to its right, so the
        // right button goes.
        AssertPage(w, "Model5", null, leftLit: true);
        Assert.False(w.rightChooseButton!.gameObject.activeSelf);
        Assert.True(w.leftChooseButton!.gameObject.activeSelf);

        // Left from the left model of a page: the previous page, its right model lit.
        Press(w.leftChooseButton);
        AssertPage(w, "Model3", "Model4", leftLit: false);
        Assert.True(w.rightChooseButton.gameObject.activeSelf);
        Play(w, "Ada");
        // Model 4 is the lit right model of the second page, so its number is saved, not its place
        // on the page.
        Assert.Equal(4, saveManager.GetPlayerConfig().skinID);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void WithoutANameTheReminderOpensAndNothingIsSaved(string name)
    {
        var w = OpenWindow(2);
        // OpenWindow has saved a player, so that entry is removed first; otherwise HasPlayerConfig
        // would be true whatever the play button did.
        Settings.DeleteKey(SaveManager.PlayerConfigSaveKey);
        Play(w, name);
        Assert.False(saveManager.HasPlayerConfig());
        Assert.False(w.isClosed);
        var manager = GameObject.FindObjectOfType<WindowsManager>()!;
        // The reminder opens on top, as the last window in the list, while the character window
        // stays open.
        Assert.Equal(WindowType.EnterCharacterName, manager.windows[^1].windowType);
        // A few frames pass so that a scene change set off by the click would have time to show.
        Engine.StepFrames(10);
        Assert.Equal(StartScreenScene.Name, SceneManager.activeScene.name);
    }

    [Fact]
    public void TheRealSkinsAreOfferedAndBackReturnsToTheHomeScreen()
    {
        // UseSkins is not called here, so the window offers the game's own list.
        SavePlayer(tutorialComplete: true);
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.characterButton!.Click();
        var w = (CreateCharacter)start.windowsManager!.windows.Single();
        Assert.Equal(PlayerSkins.names, w.playerSkins.Select(s => s.name));
        Assert.False(start.homePanels!.activeSelf);
        w.backButton!.Click();
        Assert.Empty(start.windowsManager.windows);
        Assert.True(start.homePanels.activeSelf);
        Assert.True(start.mainCamera!.activeSelf);
    }

    [Fact]
    public void AReturningPlayerFindsTheSavedNameInTheField()
    {
        var w = OpenWindow(2);
        Assert.Equal("Ada", w.inputField!.text);
        Assert.Equal("Ada", w.playerName);
        // Keeping it as it is starts play under the same name; nothing was typed.
        Settings.DeleteKey(StartScreenManager.TutorialCompleteKey);
        // The field is never activated, so the name has to come from what the window loaded, not
        // from an edit.
        w.playButton!.Click();
        Assert.True(w.isClosed);
        Assert.Equal("Ada", saveManager.GetPlayerConfig().nickName);
    }

    [Fact]
    public void AFirstTimePlayerFindsTheFieldEmpty()
    {
        // OpenWindow would save a player, so the steps are repeated here without that.
        UseSkins(2);
        var start = LoadStartScreen();
        Engine.StepFrames(1);
        start.characterButton!.Click();
        var w = (CreateCharacter)start.windowsManager!.windows.Single();
        Assert.Equal("", w.inputField!.text);
        Assert.Equal("", w.playerName);
    }
}
