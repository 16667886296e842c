using Ascent.Core;
using Ascent.Platform;

namespace Ascent.World;

/// <summary>Widens the play camera once on screens narrower than 1080 × 1920, so the board's full width shows.</summary>
public sealed class GameCamera : Component
{
    /// <summary>The screen to fit, in pixels; the host's window by default.</summary>
    public float screenWidth;
    public float screenHeight;

    /// <summary>The view's authored half height; every load of the scene fits from it, not from the last fit.</summary>
    public float orthographicSize = 10f;

    protected internal override void Awake()
    {
        var camera = Engine.MainCamera;
        camera.OrthographicSize = orthographicSize;
        Fit(camera, screenWidth > 0 ? screenWidth : camera.ScreenWidth, screenHeight > 0 ? screenHeight : camera.ScreenHeight);
    }

    /// <summary>The fit itself: returns the orthographic size the camera ends with.</summary>
    public static float Fit(Camera camera, float w, float h)
    {
        float s = camera.OrthographicSize;
        Log.Info("Screen = " + w + " x " + h + " , Size = " + s);
        const float reference = (float)GameDefine.screenWidth / GameDefine.screenHeight;
        if (w / h < reference)
        {
            s = s * reference / (w / h);
            Log.Info("Camera New Size: " + s);
            camera.OrthographicSize = s;
        }
        return s;
    }
}
