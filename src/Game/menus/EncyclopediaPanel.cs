namespace Wraithwatch.Menus;

using System.Numerics;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;
using Wraithwatch.Services;

/// <summary>
/// Lays an encyclopedia out on a page of the field guide: two entries side by side, each a title over its text,
/// and the previous and next buttons in the window's bottom row, either side of its close button.
/// </summary>
public static class EncyclopediaPanel
{
    public const float TitleSize = 28f;
    public const float TextSize = 21f;
    public const float MinTextSize = 15f;
    public const float ColumnGap = 40f;
    public static readonly Color titleColor = new(0.92f, 0.72f, 0.45f, 1f);

    /// <summary>
    /// Puts the component on the page and builds its texts and buttons. <paramref name="bottomRowDrop"/> is how far
    /// below the page's bottom edge the bottom of the window's button row lies.
    /// </summary>
    public static TPages Build<TPages, TEntry>(GameObject page, Vector2 size, float bottomRowDrop, float buttonSpacing)
        where TPages : EncyclopediaPages<TEntry>, new()
        where TEntry : class
    {
        var pages = page.AddComponent<TPages>();
        float column = (size.X - ColumnGap) / 2f;
        var slots = new (UIText title, UIText text)[2];
        for (int s = 0; s < 2; s++)
        {
            float x = s * (column + ColumnGap);
            string prefix = s == 0 ? "First" : "Second";
            var title = UIFactory.Text(prefix + "Name", page.transform, "", TitleSize, UITextAlign.TopLeft)
                .At(Vector2.Zero, new Vector2(x, 0), new Vector2(column, TitleSize + 8), Vector2.Zero);
            title.color = titleColor;
            title.wrap = false;
            title.overflow = UITextOverflow.Shrink;
            title.minFontSize = 18f;
            var text = UIFactory.Text(prefix + "Description", page.transform, "", TextSize, UITextAlign.TopLeft)
                .At(Vector2.Zero, new Vector2(x, TitleSize + 18), new Vector2(column, size.Y - TitleSize - 18), Vector2.Zero);
            text.overflow = UITextOverflow.Shrink;
            text.minFontSize = MinTextSize;
            text.lineSpacing = 1.12f;
            foreach (var t in new[] { title, text })
            {
                var hook = t.gameObject.AddComponent<LocalizedText>();
                hook.text = t;
            }
            slots[s] = (title, text);
        }
        var divider = UIFactory.Image("Divider", page.transform, WindowStyle.look.panelBorder)
            .At(Vector2.Zero, new Vector2(column + ColumnGap / 2f - 1f, 6), new Vector2(2, size.Y - 12), Vector2.Zero);
        divider.raycastTarget = false;

        pages.firstName = slots[0].title;
        pages.firstDescription = slots[0].text;
        pages.secondName = slots[1].title;
        pages.secondDescription = slots[1].text;
        pages.lastPageButton = RowButton(page, "LastPageButton", "< PREVIOUS", -buttonSpacing, bottomRowDrop, Key.Left);
        pages.nextPageButton = RowButton(page, "NextPageButton", "NEXT >", buttonSpacing, bottomRowDrop, Key.Right);
        return pages;
    }

    private static UIButton RowButton(GameObject page, string name, string label, float x, float drop, Key shortcut) =>
        UIFactory.Button(name, page.transform, label, shortcut)
            .At(new Vector2(0.5f, 1f), new Vector2(x, drop), WindowStyle.buttonSize, new Vector2(0.5f, 1f));
}
