namespace Wraithwatch.Journal;

using System.Diagnostics.CodeAnalysis;
using Architect;
using WraithEngine.Objects;
using WraithEngine.UI;
using Wraithwatch.Ghost;

/// <summary>One ghost type in the journal or the final choice: a box to mark it, its name, and the strike-out cover.</summary>
[ParentModule("Journal")]
public sealed class GhostTogle : TickCell
{
    /// <summary>Raised on every click, after the cell has flipped.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public event Action<GhostTogle>? onTogled;

    public GhostProfile? profile;
    public UIText? ghostName;
    /// <summary>Laid over the cell when the type is ruled out; it takes the pointer, so the cell can't be marked.</summary>
    public GameObject? hideButton;
    /// <summary>The line through the name inside the cover, sized to the name.</summary>
    public UIRect? strike;

    /// <summary>Whether the type is ruled out (covered).</summary>
    public bool isHidden => hideButton != null && hideButton.activeSelf;

    public void Initialize(GhostProfile profile, bool isTogled)
    {
        this.profile = profile;
        if (ghostName != null)
        {
            ghostName.text = profile.name;
            if (strike != null)
            {
                var size = strike.sizeDelta;
                strike.sizeDelta = new System.Numerics.Vector2(ghostName.preferredWidth + 14f, size.Y);
            }
        }
        SetUp(profile.name, isTogled);
    }

    /// <summary>Shows the unmarked look (the buttons stay as they are; a click flips from the look).</summary>
    public void Deactivate()
    {
        togleOn?.SetActive(false);
        togleOff?.SetActive(true);
    }

    public void Hide() => hideButton?.SetActive(true);

    public void CellAvailable(bool flag)
    {
        hideButton?.SetActive(!flag);
        if (!flag)
        {
            togleOff?.SetActive(true);
            togleOn?.SetActive(false);
        }
    }

    public override void Click() => onTogled?.Invoke(this);
}
