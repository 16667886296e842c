/*
 * Uses frameTimer as both clock and run state: negative means stopped, zero or more means
 * FixedUpdate adds time. Play and PlayOnce arm it; Stop, Reset and Finish disarm it. Each full
 * interval moves frameIndex one step, and stepping past the end either wraps (loop) or ends the
 * run through Finish.
 */
using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Movement;

/// <summary>
/// Flips an object's sprite through frames at a fixed interval on the fixed step: doors opening, hidden walls
/// turning, explosions, story animations. A one-shot run calls back one interval after its last frame appeared.
/// </summary>
public sealed class SimpleFrameAnimation : Component
{
    public float frameInterval = 0.1f;
    public int frameIndex;
    public float frameTimer = -1;
    public bool loop = true;
    public bool auto = true;
    public bool backward;
    public List<Sprite> sprites = new();
    public Action? callback;

    protected internal override void Start()
    {
        if (auto) Play();
    }

    public void Play()
    {
        if (sprites.Count == 0)
        {
            Log.Error(GameObject.Name + " Can't Play, No Sprites");
            return;
        }
        frameTimer = 0;
        Show(frameIndex);
    }

    public void PlayOnce(Action? cb = null, bool back = false)
    {
        loop = false;
        backward = back;
        frameIndex = back ? sprites.Count - 1 : 0;
        Play();
        callback = cb;
    }

    public void Stop()
    {
        // Notifies even when the run is cut short; Reset disarms silently.
        frameTimer = -1;
        callback?.Invoke();
    }

    public void Reset()
    {
        frameTimer = -1;
        frameIndex = backward ? sprites.Count - 1 : 0;
        Show(frameIndex);
    }

    protected internal override void FixedUpdate()
    {
        if (frameTimer < 0) return;
        frameTimer += EngineTime.FixedStep;
        // Summed float steps can land just under the interval; without the tolerance a frame would
        // stay one step longer.
        if (frameTimer < frameInterval - 1e-6f) return;
        frameTimer = 0;
        if (!backward)
        {
            frameIndex++;
            if (frameIndex < sprites.Count) Show(frameIndex);
            else if (loop)
            {
                frameIndex = 0;
                Show(0);
            }
            else Finish();
        }
        else
        {
            frameIndex--;
            if (frameIndex >= 0) Show(frameIndex);
            else if (loop)
            {
                frameIndex = sprites.Count - 1;
                Show(frameIndex);
            }
            else Finish();
        }
    }

    private void Finish()
    {
        // Disarmed before the callback, so a callback that starts a new run is not stopped by this
        // line.
        frameTimer = -1;
        callback?.Invoke();
    }

    private void Show(int i)
    {
        // An index outside the list leaves the current sprite showing.
        if (i < 0 || i >= sprites.Count || !Exists) return;
        Utils.ChangeSprite(GameObject, sprites[i]);
    }
}
