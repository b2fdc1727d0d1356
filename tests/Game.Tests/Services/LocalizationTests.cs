/*
 * Checks how a language choice is stored and what it leaves alone: a button click writes the
 * language's name to the store, while label texts stay as they were. The tests build managers,
 * buttons and labels in code, step a frame so that the components can start, and then read the
 * store, the manager or the label. Engine, store and log are static, so the constructor resets
 * them. Dispose checks the engine's error count first, because the reset that follows starts the
 * engine afresh.
 */
namespace Wraithwatch.Game.Tests.Services;

using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Services;

public class LocalizationTests : IDisposable
{
    public LocalizationTests()
    {
        Engine.Reset();
        Settings.UseMemory();
        Log.Clear();
    }

    public void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Deutsch")]
    public void ALanguageButtonStoresItsNameUnderLanguage(string language)
    {
        var manager = new GameObject("[Localization]").AddComponent<LocalizationManager>();
        var canvas = UIFactory.Canvas("Settings");
        var button = SwitchLanguage.CreateButton(canvas.transform, language);
        // The button is given no manager here; it finds the one in the scene during this first
        // frame. A click before that would take the path without a manager.
        Engine.StepFrames(1);
        Assert.Same(manager, button.GetComponent<SwitchLanguage>()!.localizationManager);

        button.Click();

        Assert.Equal(language, Settings.GetString(LocalizationManager.LanguageKey));
        Assert.Equal(language, manager._currentLanguage);
        Assert.Equal(language, manager.currentLanguage);
    }

    [Fact]
    public void TheLanguageIsEmptyUntilChosenInTheScene()
    {
        // The name is stored before the manager exists, yet the manager starts with an empty
        // language: a stored choice is not taken up by itself.
        Settings.SetString(LocalizationManager.LanguageKey, "English");
        var manager = new GameObject("[Localization]").AddComponent<LocalizationManager>();
        Engine.StepFrames(1);
        Assert.Equal("", manager._currentLanguage);
        // Asking for a table does not choose a language either; the table stays empty and isReady
        // stays false.
        manager.LoadLocalizedText("English");
        Assert.Equal("", manager._currentLanguage);
        Assert.Empty(manager.localizedText);
        Assert.False(LocalizationManager.isReady);
    }

    [Fact]
    public void WritingTheLanguageReadsBackWhatTheStoreHolds()
    {
        var manager = new GameObject("[Localization]").AddComponent<LocalizationManager>();
        // Null is stored as an empty string and the key is still created, so the key's presence
        // does not mean that a language was chosen.
        manager._currentLanguage = null!;
        Assert.Equal("", manager._currentLanguage);
        Assert.True(Settings.HasKey(LocalizationManager.LanguageKey));
    }

    [Fact]
    public void SettingAKeyAndRefreshingLeaveTheTextAsItWas()
    {
        var canvas = UIFactory.Canvas("UI");
        var text = UIFactory.Text("GhostName", canvas.transform, "Gallowsbird");
        var localized = text.gameObject.AddComponent<LocalizedText>();
        localized.text = text;
        localized.key = "Gallowsbird";
        Engine.StepFrames(1);

        // SetKey leaves even the key as it was, as the last check shows, so the label keeps the
        // text it was built with.
        localized.SetKey("FirstGhostName3");
        localized.UpdateText();
        // One more frame would bring out a change that was put off until the next update.
        Engine.StepFrames(1);

        Assert.Equal("Gallowsbird", text.text);
        Assert.Equal("Gallowsbird", localized.key);
    }

    [Fact]
    public void LanguageListenersMayBeAddedAndRemoved()
    {
        var manager = new GameObject("[Localization]").AddComponent<LocalizationManager>();
        // The delegate is held in a variable because -= needs an equal one; a second lambda with
        // the same body need not be equal, and nothing would be removed.
        ChangeLanguageText listener = () => { };
        manager.onLanguageChanged += listener;
        Assert.Equal(1, manager.languageListenerCount);
        manager.onLanguageChanged -= listener;
        Assert.Equal(0, manager.languageListenerCount);
    }

    [Fact]
    public void WithoutAManagerTheChoiceIsStillKept()
    {
        var canvas = UIFactory.Canvas("Settings");
        var button = SwitchLanguage.CreateButton(canvas.transform, "English");
        Engine.StepFrames(1);
        // The button stores the name even with no manager in the scene. The lack of one must be
        // logged as a warning and not counted as an error, since Dispose expects an error count of
        // zero.
        button.Click();
        Assert.Equal("English", Settings.GetString(LocalizationManager.LanguageKey));
        Assert.True(Log.Contains("no LocalizationManager", LogLevel.Warning));
    }

    [Fact]
    public void TheTableShapeRoundTripsAsJson()
    {
        var data = new LocalizationData { items = [new LocalizationItem { key = "Gallowsbird", value = "Gallowsbird" }] };
        // System.Text.Json skips public fields by default, so without this option any part of the
        // table held in fields would be lost on the way.
        var options = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        var back = System.Text.Json.JsonSerializer.Deserialize<LocalizationData>(System.Text.Json.JsonSerializer.Serialize(data, options), options)!;
        Assert.Equal("Gallowsbird", Assert.Single(back.items).key);
    }
}
