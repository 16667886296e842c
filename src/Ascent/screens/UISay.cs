using System.Text;
using Ascent.Frontend;
using Ascent.Platform;
using Ascent.Platform.Story;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>
/// The story's dialog box over the lower third: the speaker's portrait and name, and the line typed out letter
/// by letter. A tap, Enter, Space or the pad's A shows the whole line while it is typing and goes on once it is
/// shown.
/// </summary>
public sealed class UISay : Component, IPointerClickHandler
{
    public Text? nameText;
    public GameObject? nameplate;
    public Text? storyText;
    public Image? portrait;
    public GameObject? portraitFrame;
    public GameObject? continueMark;

    /// <summary>The text's left inset beside the portrait, and without one.</summary>
    public float textInsetWithPortrait = 330;
    public float textInsetWithoutPortrait = 48;

    /// <summary>Letters typed per second.</summary>
    public float charsPerSecond = 30;

    private string _full = "";
    private int _visibleCount;
    private int _length;
    private float _typed;
    private Action? _done;
    private long _quietUntilFrame;
    private float _completeFor;

    /// <summary>False while a menu is asked over the line: the menu takes the keys and taps.</summary>
    public bool acceptInput = true;

    public bool IsTyping => _done != null && _visibleCount < _length;

    public bool IsWaiting => _done != null;

    /// <summary>The text on screen now (with its markup).</summary>
    public string ShownText => storyText?.text ?? "";

    public void Say(SayLine line, Action done)
    {
        if (nameText != null) nameText.text = line.Speaker;
        nameplate?.SetActive(line.Speaker != "");
        var sprite = line.Portrait == null ? null : Engine.Assets?.GetSprite(line.Portrait);
        if (line.Portrait != null && sprite == null) Log.Warning($"say: no portrait {line.Portrait}");
        if (portrait != null) portrait.sprite = sprite;
        portraitFrame?.SetActive(sprite != null);
        if (storyText != null)
        {
            var r = storyText.rectTransform;
            r.offsetMin = r.offsetMin with { X = sprite != null ? textInsetWithPortrait : textInsetWithoutPortrait };
        }
        _full = line.Text;
        _length = VisibleLength(_full);
        _visibleCount = 0;
        _typed = 0;
        _completeFor = 0;
        _done = done;
        acceptInput = true;
        // The key or tap that ended the line before must not also skip this one.
        _quietUntilFrame = Engine.Time.FrameCount;
        ShowTyped();
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.talk);
        // Keys belong to the dialog now, not to a button focused before the story began.
        EventSystem.Of(Engine).SetSelectedGameObject(null);
    }

    /// <summary>Input in this frame is ignored (an answer to the menu that was just closed).</summary>
    public void QuietThisFrame() => _quietUntilFrame = Engine.Time.FrameCount;

    protected internal override void Update()
    {
        if (_done == null) return;
        if (_visibleCount < _length)
        {
            _typed += Engine.Time.DeltaTime * charsPerSecond;
            int n = Math.Min(_length, (int)_typed);
            if (n != _visibleCount)
            {
                _visibleCount = n;
                ShowTyped();
            }
        }
        else if (continueMark != null)
        {
            // The mark blinks once the line is whole: on for 0.6 s, off for 0.3 s.
            _completeFor += Engine.Time.DeltaTime;
            continueMark.SetActive(_completeFor % 0.9f < 0.6f);
        }
        if (Engine.Input.SubmitReleased) Advance();
    }

    public void OnPointerClick(PointerEvent e) => Advance();

    /// <summary>The player's "go on": the whole line first, then the next command.</summary>
    public void Advance()
    {
        if (_done == null || !acceptInput || Engine.Time.FrameCount <= _quietUntilFrame || BoxOpenAbove()) return;
        if (_visibleCount < _length)
        {
            _visibleCount = _length;
            _completeFor = 0;
            ShowTyped();
            _quietUntilFrame = Engine.Time.FrameCount;
            return;
        }
        var done = _done;
        _done = null;
        continueMark?.SetActive(false);
        _quietUntilFrame = Engine.Time.FrameCount;
        done();
    }

    // A confirm box the story opened takes the keys until it is gone: the key that answers it must not also
    // move the dialog on.
    private bool BoxOpenAbove()
    {
        var parent = GameObject.Parent;
        if (parent == null) return false;
        for (int i = parent.Children.Count - 1; i > GameObject.SiblingIndex; i--)
        {
            var box = parent.Children[i].GetComponent<UIConfirmBox>();
            if (box != null && box.Exists) return true;
        }
        return false;
    }

    private void ShowTyped()
    {
        if (storyText != null) storyText.text = Prefix(_full, _visibleCount);
        continueMark?.SetActive(_done != null && _visibleCount >= _length);
    }

    /// <summary>The letters of a marked-up text, not counting its tags.</summary>
    public static int VisibleLength(string text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (TagAt(text, i) is int end)
            {
                i = end;
                continue;
            }
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="count"/> letters, with the tags met on the way and closers for those still open.</summary>
    public static string Prefix(string text, int count)
    {
        if (count >= VisibleLength(text)) return text;
        var sb = new StringBuilder();
        var open = new Stack<string>();
        int n = 0;
        for (int i = 0; i < text.Length && n < count; i++)
        {
            if (TagAt(text, i) is int end)
            {
                var tag = text[i..(end + 1)];
                sb.Append(tag);
                if (tag.StartsWith("</", StringComparison.Ordinal)) { if (open.Count > 0) open.Pop(); }
                else open.Push(tag.StartsWith("<b", StringComparison.Ordinal) ? "</b>" : "</color>");
                i = end;
                continue;
            }
            sb.Append(text[i]);
            n++;
        }
        while (open.Count > 0) sb.Append(open.Pop());
        return sb.ToString();
    }

    // The markup the text widget knows: <b>, </b>, <color=...>, </color>.
    private static int? TagAt(string text, int i)
    {
        if (text[i] != '<') return null;
        int end = text.IndexOf('>', i);
        if (end < 0) return null;
        var tag = text.AsSpan(i, end - i + 1);
        bool known = tag is "<b>" or "</b>" or "</color>" || tag.StartsWith("<color=");
        return known ? end : null;
    }
}
