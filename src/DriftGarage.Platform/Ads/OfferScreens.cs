/*
 * Turns the wall's placement requests into UI objects and reports the player's presses back to it.
 * Open builds a canvas with a dim backdrop, lets one of three builders fill a card on it, then
 * records the canvas in the list of open overlays. The card's buttons capture that canvas and the
 * placement; a press goes through Close, and first through the wall's Claimed on the level-up
 * card, and the wall queues the matching events. Notices take a separate path: Toast keeps one
 * canvas and reuses it while it lives.
 */
using System.Globalization;
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.UI;

namespace DriftGarage.Platform.Ads;

/// <summary>
/// Draws the local wall's placements as full-screen overlays over the game (a later one on top)
/// and its short notices. Overlays belong to the scene they opened in.
/// </summary>
internal sealed class OfferScreens
{
    public const string ScreenName = "OfferWallScreen";
    public const string CloseName = "OfferClose";
    public const string ClaimName = "OfferClaim";
    public const string ToastName = "OfferWallNotice";
    public const float ToastSeconds = 4f;

    /// <summary>
    /// Overlays sort from 40 upwards by the number already open, so a second one gets 41. The
    /// notice canvas sits at 40 + 30 = 70 to stay above them.
    /// </summary>
    private const int FirstSortingOrder = 40;

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so offsets from TopCentre are
    /// negative to move down and offsets from Bottom are positive to move up.
    /// </summary>
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    private readonly LocalOfferWall _wall;
    /// <summary>
    /// Oldest first. Close removes its own entry, but a canvas can also be destroyed without Close,
    /// so destroyed entries are pruned before the list is read or counted.
    /// </summary>
    private readonly List<GameObject> _open = new();
    private OfferNotice? _notice;

    public OfferScreens(LocalOfferWall wall) => _wall = wall;

    /// <summary>
    /// Reading this also prunes the list, so a destroyed overlay is not returned; null when none is
    /// left.
    /// </summary>
    public GameObject? Top
    {
        get
        {
            _open.RemoveAll(o => o.IsDestroyed);
            return _open.Count > 0 ? _open[^1] : null;
        }
    }

    public void Open(OfferPlacement placement, OfferContent content)
    {
        // Pruning comes before the count is used below, otherwise dead entries would push the new
        // canvas's sorting order up.
        _open.RemoveAll(o => o.IsDestroyed);
        var canvas = UiFactory.CreateCanvas(ScreenName, FirstSortingOrder + _open.Count);
        var root = canvas.RectTransform.Transform;

        // The dim takes every press, so the game behind waits until the overlay is closed.
        var dim = UiFactory.CreateImage(root, "Dim", Vector2.Zero, new Color(0.02f, 0.02f, 0.03f, 0.82f));
        dim.RectTransform.Stretch();
        switch (content)
        {
            case OfferContent.OfferList:
                BuildOfferList(dim.Transform, placement);
                break;
            case OfferContent.PromoCard:
                BuildPromo(dim.Transform, placement);
                break;
            // LevelUpCard lands here, as would any value without a case of its own.
            default:
                BuildLevelUp(dim.Transform, placement);
                break;
        }

        _open.Add(canvas.GameObject);
    }

    /// <summary>
    /// Shows one notice at a time: a call while another is up replaces its text and restarts the
    /// four seconds; nothing is queued.
    /// </summary>
    public void Toast(string text)
    {
        if (_notice == null || _notice.IsDestroyed)
        {
            var canvas = UiFactory.CreateCanvas(ToastName, FirstSortingOrder + 30);
            var panel = UiFactory.CreatePanel(canvas.RectTransform.Transform, "Panel", new Vector2(1200f, 96f), new Vector2(0f, -130f), TopCentre);
            panel.Color = new Color(0.1f, 0.26f, 0.16f, 0.95f);
            // The panel lets presses through, so a notice does not block the buttons beneath it.
            panel.RaycastTarget = false;
            var label = UiFactory.CreateFillLabel(panel.Transform, "Text", "", UiTheme.BodySize, TextAnchor.MiddleCenter, inset: 16f);
            label.Bold = true;
            label.BestFit = true;
            label.MinFontSize = 18;
            // The notice must be given its label here, because OfferNotice.Show skips the text
            // silently when it has none.
            _notice = canvas.GameObject.AddComponent<OfferNotice>(n => n.Text = label);
        }

        _notice.Show(text, ToastSeconds);
    }

    private void BuildOfferList(Transform dim, OfferPlacement placement)
    {
        var tasks = _wall.Tasks;
        var rowHeight = 128f;
        // Each row takes 142 (128 plus a gap of 14), so four offers give 330 + 568 = 898. Of the
        // fixed 330, 190 holds the heading and 140 the close button (96 high, raised by 36).
        // Change these together with the starting y below.
        var card = Card(dim, new Vector2(1340f, 330f + (tasks.Count * (rowHeight + 14f))));
        Title(card, "OFFERS", "Finish an offer to earn " + LocalOfferWall.CurrencyName + ". It is paid out in the garage.");

        var y = -190f;
        foreach (var task in tasks)
        {
            var row = UiFactory.CreatePanel(card, "Offer " + task.Id, new Vector2(1260f, rowHeight), new Vector2(0f, y), TopCentre);
            row.Color = UiTheme.PanelRaised;
            var title = UiFactory.CreateLabel(row.Transform, "Title", task.Title, new Vector2(820f, 50f), UiTheme.BodySize, new Vector2(28f, 26f), Left, TextAnchor.MiddleLeft);
            title.Bold = true;

            var done = _wall.IsDone(task);
            // Done is decided by id, so a finished offer shows its full goal whatever progress is
            // stored. The cap matters when SetTasks lowers a goal below progress already kept
            // under the same id.
            var progress = done ? task.Goal : Math.Min(_wall.Progress(task), task.Goal);
            var track = UiFactory.CreateImage(row.Transform, "Track", new Vector2(560f, 18f), UiTheme.Track, null, new Vector2(28f, -30f), Left);
            track.CornerRadius = 9f;
            var fill = UiFactory.CreateImage(track.Transform, "Fill", Vector2.Zero, done ? UiTheme.Success : UiTheme.Accent);
            fill.RectTransform.Stretch();
            fill.CornerRadius = 9f;
            fill.Type = ImageType.Filled;
            // 2500 of 5000 fills half the bar; a goal of zero or less shows a full bar instead of
            // dividing by it.
            fill.FillAmount = task.Goal > 0 ? (float)(progress / task.Goal) : 1f;
            var amount = UiFactory.CreateLabel(row.Transform, "Progress", Amount(task, progress) + " / " + Amount(task, task.Goal), new Vector2(300f, 40f), UiTheme.SmallSize, new Vector2(610f, -30f), Left, TextAnchor.MiddleLeft);
            amount.Color = UiTheme.TextMuted;

            var badge = UiFactory.CreatePanel(row.Transform, "Reward", new Vector2(260f, 84f), new Vector2(-24f, 0f), Right);
            badge.Color = done ? new Color(0.16f, 0.4f, 0.24f, 1f) : new Color(0.42f, 0.3f, 0.06f, 1f);
            var reward = UiFactory.CreateFillLabel(badge.Transform, "Text", done ? "DONE" : "+" + Number(task.Reward) + " " + LocalOfferWall.CurrencyName.ToUpperInvariant(), 30);
            reward.Bold = true;
            y -= rowHeight + 14f;
        }

        CloseButton(card, placement, "CLOSE");
    }

    private void BuildPromo(Transform dim, OfferPlacement placement)
    {
        var card = Card(dim, new Vector2(1000f, 600f));
        Title(card, "GET MORE " + LocalOfferWall.CurrencyName.ToUpperInvariant(), "Finish this offer and the " + LocalOfferWall.CurrencyName + " is yours.");

        // Picks the unfinished offer with the largest share done: 1200 of 2000 (0.6) beats 2500 of
        // 5000 (0.5). The strict comparison keeps the earlier offer on a tie, so with no progress
        // at all the first unfinished one is featured.
        OfferTask? next = null;
        foreach (var task in _wall.Tasks)
        {
            if (!_wall.IsDone(task) && (next == null || Share(task) > Share(next)))
            {
                next = task;
            }
        }

        if (next == null)
        {
            var all = UiFactory.CreateLabel(card, "Featured", "Every offer is done. Well driven!", new Vector2(880f, 120f), UiTheme.HeadingSize, new Vector2(0f, 10f));
            all.Bold = true;
        }
        else
        {
            var featured = UiFactory.CreateLabel(card, "Featured", next.Title, new Vector2(880f, 70f), UiTheme.HeadingSize, new Vector2(0f, 60f));
            featured.Bold = true;
            var reward = UiFactory.CreateLabel(card, "Reward", "+" + Number(next.Reward) + " " + LocalOfferWall.CurrencyName, new Vector2(880f, 80f), 60, new Vector2(0f, -20f));
            reward.Bold = true;
            reward.Color = new Color(1f, 0.82f, 0.3f, 1f);
            var progress = Math.Min(_wall.Progress(next), next.Goal);
            var sofar = UiFactory.CreateLabel(card, "Progress", Amount(next, progress) + " of " + Amount(next, next.Goal) + " done", new Vector2(880f, 44f), UiTheme.SmallSize, new Vector2(0f, -90f));
            sofar.Color = UiTheme.TextMuted;
        }

        CloseButton(card, placement, "GOT IT");
    }

    private void BuildLevelUp(Transform dim, OfferPlacement placement)
    {
        var card = Card(dim, new Vector2(1000f, 600f));
        Title(card, "LEVEL UP!", "Your drifting took you to a new level.");
        var bonus = UiFactory.CreateLabel(card, "Bonus", "Level bonus: " + Number(LocalOfferWall.LevelUpBonus) + " money", new Vector2(880f, 80f), UiTheme.HeadingSize, new Vector2(0f, 20f));
        bonus.Bold = true;
        bonus.Color = new Color(1f, 0.82f, 0.3f, 1f);

        // This card has no close button: claiming is its only way out. The label uses the same
        // constant that Claimed sends with the reward request.
        var claim = UiFactory.CreateButton(card, ClaimName, "CLAIM " + Number(LocalOfferWall.LevelUpBonus), new Vector2(420f, 100f), new Vector2(0f, 40f), Bottom, fontSize: 38);
        claim.GetComponent<Image>()!.Color = UiTheme.Success;
        var screen = claim.GameObject.Transform.Root.GameObject;
        claim.OnClick.AddListener(() =>
        {
            // Close makes the same check, but Claimed runs before it; without this one, a press on
            // a destroyed overlay would request the bonus again.
            if (screen.IsDestroyed)
            {
                return;
            }

            _wall.Claimed(placement);
            Close(screen, placement);
        });
    }

    private static Transform Card(Transform dim, Vector2 size)
    {
        var card = UiFactory.CreatePanel(dim, "Card", size);
        card.Color = new Color(0.08f, 0.09f, 0.12f, 0.98f);
        return card.Transform;
    }

    private static void Title(Transform card, string title, string subtitle)
    {
        var heading = UiFactory.CreateLabel(card, "Title", title, new Vector2(1000f, 70f), UiTheme.TitleSize, new Vector2(0f, -30f), TopCentre);
        heading.Bold = true;
        var sub = UiFactory.CreateLabel(card, "Subtitle", subtitle, new Vector2(1000f, 40f), UiTheme.SmallSize, new Vector2(0f, -104f), TopCentre);
        sub.Color = UiTheme.TextMuted;
    }

    private void CloseButton(Transform card, OfferPlacement placement, string text)
    {
        var close = UiFactory.CreateButton(card, CloseName, text, new Vector2(320f, 96f), new Vector2(0f, 36f), Bottom, fontSize: 36);
        // The root is the canvas object that Open lists, so closing removes the whole overlay and
        // not just the card.
        var screen = close.GameObject.Transform.Root.GameObject;
        close.OnClick.AddListener(() => Close(screen, placement));
    }

    /// <summary>
    /// Shared end of every button press. The entry leaves the list before the wall is told, so Top
    /// no longer counts this overlay when the dismissal handlers run from the queue.
    /// </summary>
    private void Close(GameObject screen, OfferPlacement placement)
    {
        if (screen.IsDestroyed)
        {
            return;
        }

        // Hidden at once, so a second press in the same frame cannot dismiss it twice.
        screen.SetActive(false);
        GameObject.Destroy(screen);
        _open.Remove(screen);
        _wall.Dismissed(placement);
    }

    /// <summary>
    /// Fraction of the goal reached, used only to rank offers; a goal of zero or less ranks as 0,
    /// which avoids the division.
    /// </summary>
    private double Share(OfferTask task) => task.Goal > 0 ? _wall.Progress(task) / task.Goal : 0;

    /// <summary>
    /// Scales below 1 print one decimal: 2500 × 0.001 gives "2.5 km", the space coming from the
    /// unit itself. Other values are rounded down, so 1999.7 reads "1 999" and a goal is not shown
    /// as reached too early.
    /// </summary>
    private static string Amount(OfferTask task, double value)
    {
        var scaled = value * task.UnitScale;
        var text = task.UnitScale < 1
            ? scaled.ToString("0.0", CultureInfo.InvariantCulture)
            : Math.Floor(scaled).ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
        return text + task.Unit;
    }

    /// <summary>
    /// Groups digits with spaces whatever the player's locale: 1000 becomes "1 000", and 0 stays
    /// "0". Keep it in step with the whole-number format in Amount.
    /// </summary>
    private static string Number(int value) => value.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
