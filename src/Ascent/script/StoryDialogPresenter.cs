using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Screens;

namespace Ascent.Script;

/// <summary>
/// Shows the story's lines and menus under the interface root: one dialog box that stays up from line to line,
/// and a menu over it for a choice. Requests that arrive while another is being answered wait their turn, so two
/// blocks talking at once take turns instead of one of them waiting for ever.
/// </summary>
internal sealed class StoryDialogPresenter : IStoryPresenter
{
    public const string SayTemplate = "Prefabs/UI/SayDialog";
    public const string MenuTemplate = "Prefabs/UI/StoryMenu";

    private readonly Func<GameObject?> _root;
    private readonly Queue<Action> _pending = new();
    private UISay? _say;
    private UIStoryMenu? _menu;
    private bool _busy;

    public StoryDialogPresenter(Func<GameObject?> root) => _root = root;

    public UISay? SayDialog => _say != null && _say.Exists ? _say : null;

    public void Say(SayLine line, Action done) => Ask(() =>
    {
        var say = EnsureSay();
        if (say == null)
        {
            Answered(done);
            return;
        }
        say.Say(line, () => Answered(done));
    });

    public void Menu(IReadOnlyList<string> options, Action<int> chosen) => Ask(() =>
    {
        var root = _root();
        var menu = root?.Engine.Instantiate(MenuTemplate, root)?.GetComponent<UIStoryMenu>();
        if (menu == null)
        {
            Answered(() => chosen(-1));
            return;
        }
        _menu = menu;
        if (SayDialog is { } say) say.acceptInput = false;
        menu.Show(options, index =>
        {
            _menu = null;
            if (SayDialog is { } s) s.QuietThisFrame();
            Answered(() => chosen(index));
        });
    });

    /// <summary>The story waits for nothing more (its blocks ended or were stopped): everything goes.</summary>
    public void Close()
    {
        _busy = false;
        _pending.Clear();
        if (SayDialog is { } say) say.Engine.Destroy(say.GameObject);
        _say = null;
        if (_menu != null && _menu.Exists) _menu.Engine.Destroy(_menu.GameObject);
        _menu = null;
    }

    private void Ask(Action show)
    {
        if (_busy)
        {
            _pending.Enqueue(show);
            return;
        }
        _busy = true;
        show();
    }

    private void Answered(Action answer)
    {
        _busy = false;
        answer();
        if (!_busy && _pending.Count > 0)
        {
            _busy = true;
            _pending.Dequeue()();
        }
    }

    private UISay? EnsureSay()
    {
        if (SayDialog is { } say) return say;
        var root = _root();
        _say = root?.Engine.Instantiate(SayTemplate, root)?.GetComponent<UISay>();
        return _say;
    }
}
