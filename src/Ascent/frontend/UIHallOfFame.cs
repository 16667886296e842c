/*
 * Fetches the hall of fame when the screen starts and again on every Refresh, and spreads each
 * answer over three labels: status, ranking and the player's own runs. Refresh sends the request,
 * its callback filters out answers that no longer matter, and Show fills the labels with the text
 * built by the static Ranking and Mine. OnQuitClick tells the opener and then destroys the screen.
 */
using System.Globalization;
using System.Text;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.Services.HallOfFame;

namespace Ascent.Frontend;

/// <summary>
/// The hall of fame from the start menu: the best twenty classic runs as the server ranks them (every one
/// replayed and verified there), the player's own best and what became of each run sent; offline it says so.
/// </summary>
public sealed class UIHallOfFame : Component
{
    public const int Shown = 20;

    public Action? closeCallback;

    public Text? statusLabel;
    public Text? rankingLabel;
    public Text? mineLabel;

    /// <summary>The buttons in keyboard order: refresh, back.</summary>
    public List<Selectable> buttons = new();

    private bool _closed;
    /// <summary>
    /// Number of the latest request; each callback compares the number it captured with this one.
    /// </summary>
    private int _asked;

    protected internal override void Start()
    {
        var focus = GetComponent<Movement.HoldFocus>();
        if (focus != null && buttons.Count > 0)
        {
            focus.buttons = buttons;
            focus.GroupButtons();
            buttons[^1].Select();
            focus.selectedButton = buttons[^1];
        }
        Refresh();
    }

    protected internal override void Update()
    {
        if (FrontKeys.BackPressed(this)) OnQuitClick();
    }

    public void Refresh()
    {
        int asked = ++_asked;
        if (statusLabel != null) statusLabel.text = "正在读取名人堂……";
        HallOfFameClient.Of(Engine).FetchHall(Shown, (hall, problem) =>
        {
            // After two quick refreshes the first callback holds 1 while _asked is 2, so its
            // answer is dropped even if it arrives last.
            if (!Exists || asked != _asked) return;
            Show(hall, problem);
        });
    }

    private void Show(HallOfFameClient.Hall? hall, string? problem)
    {
        // Without a hall the two lists are emptied too, so old results don't stay under an error
        // message.
        if (hall == null)
        {
            if (statusLabel != null) statusLabel.text = problem ?? "离线：连不上名人堂服务器";
            if (rankingLabel != null) rankingLabel.text = "";
            if (mineLabel != null) mineLabel.text = "";
            return;
        }
        if (statusLabel != null) statusLabel.text = hall.Top.Count == 0 ? "还没有人登上名人堂。第一个点亮塔顶的会是你吗？" : "经典模式 · 每一局都经服务器重放验证";
        if (rankingLabel != null) rankingLabel.text = Ranking(hall.Top);
        if (mineLabel != null) mineLabel.text = Mine(hall.Mine);
    }

    public static string Ranking(IReadOnlyList<HallOfFameClient.Entry> top)
    {
        var sb = new StringBuilder();
        foreach (var e in top)
        {
            var name = e.Name.Length > 8 ? e.Name[..8] + "…" : e.Name;
            // The time is hours and minutes, with seconds cut off: 3725 seconds gives 1 and 62 %
            // 60 = 2, shown as 1:02.
            var line = string.Create(CultureInfo.InvariantCulture, $"{e.Rank,2}. {name}  生命 {e.Hp}  攻击 {e.Atk}  防御 {e.Def}  {e.PlaySeconds / 3600}:{e.PlaySeconds / 60 % 60:00}");
            sb.Append(e.Rank <= 3 ? "<color=#fff0a0>" + line + "</color>" : line).Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }

    /// <summary>The player's best verified run first, then the state of the others they sent.</summary>
    public static string Mine(IReadOnlyList<Hosting.Upload> mine)
    {
        if (mine.Count == 0) return "我的成绩：还没有上传过经典模式的通关";
        // A verified run without a rank counts as int.MaxValue and so sorts after all ranked ones;
        // health, attack, then defence break ties.
        var best = mine.Where(u => u.ServerState == "verified").OrderBy(u => u.Rank ?? int.MaxValue).ThenByDescending(u => u.Hp).ThenByDescending(u => u.Atk).ThenByDescending(u => u.Def).FirstOrDefault();
        var sb = new StringBuilder("我的最好成绩：");
        sb.Append(best == null ? "还没有通过验证的一局" : string.Create(CultureInfo.InvariantCulture, $"生命 {best.Hp}  攻击 {best.Atk}  防御 {best.Def}  {HallOfFameClient.Describe(best)}"));
        // With no verified run best is null, so nothing is left out and the list's first three
        // runs are shown.
        foreach (var u in mine.Where(u => u != best).Take(3))
            sb.Append('\n').Append(string.Create(CultureInfo.InvariantCulture, $"生命 {u.Hp}  攻击 {u.Atk}  防御 {u.Def}：{HallOfFameClient.Describe(u)}"));
        return sb.ToString();
    }

    public void OnQuitClick()
    {
        if (_closed) return;
        // Set before the callback, so a second quit, even one made from inside it, does nothing.
        _closed = true;
        closeCallback?.Invoke();
        Engine.Destroy(GameObject);
    }
}
