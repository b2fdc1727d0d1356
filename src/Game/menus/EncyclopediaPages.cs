namespace Wraithwatch.Menus;

using System.Diagnostics.CodeAnalysis;
using Architect;
using WraithEngine.Assets;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// A leafable encyclopedia: every asset of one folder, two entries a page (a title and a text each), with
/// previous and next buttons. The three kinds differ only in their folder, their entry type and their page keys.
/// </summary>
[ParentModule("WindowsManagement")]
public abstract class EncyclopediaPages<T> : Behaviour where T : class
{
    /// <summary>The page shown: page p shows entries 2p and 2p + 1.</summary>
    public int currentPage;

    /// <summary>Raised after every page turn; the component itself listens with <see cref="CheckButton"/>.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action? isClicked;

    public UIText? firstName, firstDescription, secondName, secondDescription;
    public UIButton? lastPageButton, nextPageButton;

    // The localisation hooks found on the four texts.
    protected LocalizedText? firstHook, firstDescHook, secondHook, secondDescHook;

    /// <summary>The four keys given to the hooks at the last page fill, in the order first title, first text, second title, second text.</summary>
    public IReadOnlyList<string> pageKeys => keys;
    private readonly string[] keys = ["", "", "", ""];

    protected abstract string folder { get; }
    /// <summary>The four key templates, {0} being the page number.</summary>
    protected abstract string[] keyTemplates { get; }
    protected abstract List<T> entries { get; set; }
    protected abstract string TitleOf(T entry);
    protected abstract string TextOf(T entry);

    protected override void Start()
    {
        firstHook = firstName?.GetComponent<LocalizedText>();
        firstDescHook = firstDescription?.GetComponent<LocalizedText>();
        secondHook = secondName?.GetComponent<LocalizedText>();
        secondDescHook = secondDescription?.GetComponent<LocalizedText>();
        lastPageButton?.gameObject.SetActive(false);
        entries = Assets.LoadAll<T>(folder);
        CheckNextPage();
        SetFirstInfo();
        CheckButton();
        isClicked += CheckButton;
        lastPageButton?.onClick.AddListener(LastPage);
        nextPageButton?.onClick.AddListener(NextPage);
    }

    public void NextPage()
    {
        currentPage++;
        lastPageButton?.gameObject.SetActive(true);
        FillPage();
        isClicked?.Invoke();
        CheckNextPage();
    }

    public void LastPage()
    {
        currentPage--;
        nextPageButton?.gameObject.SetActive(true);
        FillPage();
        isClicked?.Invoke();
    }

    /// <summary>Hides the next button when the list ends exactly with this page.</summary>
    public void CheckNextPage()
    {
        if (entries.Count == 2 * currentPage + 2) nextPageButton?.gameObject.SetActive(false);
    }

    /// <summary>Hides the previous button on page 0 and the next button past the last full page; shows neither.</summary>
    public void CheckButton()
    {
        if (currentPage == 0) lastPageButton?.gameObject.SetActive(false);
        if (entries.Count == 0 || currentPage >= entries.Count / 2) nextPageButton?.gameObject.SetActive(false);
    }

    /// <summary>Fills page 0.</summary>
    public void SetFirstInfo() => FillPage();

    private void FillPage()
    {
        Fill(2 * currentPage, firstName, firstDescription);
        Fill(2 * currentPage + 1, secondName, secondDescription);
        GenerateLocalizationKeys();
    }

    private void Fill(int index, UIText? title, UIText? text)
    {
        bool exists = index >= 0 && index < entries.Count;
        if (title != null) title.text = exists ? TitleOf(entries[index]) : "";
        // The guide names the keys the player has bound, not the defaults.
        if (text != null) text.text = exists ? KeyBindings.ShowKeys(TextOf(entries[index])) : "";
    }

    /// <summary>Gives the four hooks the keys of the current page and asks each to update its text.</summary>
    public void GenerateLocalizationKeys()
    {
        var hooks = new[] { firstHook, firstDescHook, secondHook, secondDescHook };
        for (int i = 0; i < hooks.Length; i++)
        {
            keys[i] = string.Format(keyTemplates[i], currentPage);
            hooks[i]?.SetKey(keys[i]);
            hooks[i]?.UpdateText();
        }
    }
}
