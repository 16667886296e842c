using Ascent.Platform;

namespace Ascent.Services;

/// <summary>Asks the platform for the store's rating prompt (after the first sword, when the player agrees).</summary>
public sealed class ReviewSDK : Component
{
    public const string ObjectName = "ReviewSDK";

    private static ReviewSDK? _instance;

    public static ReviewSDK Instance
    {
        get
        {
            if (_instance == null || !_instance.Exists || _instance.Engine != Engine.Current)
            {
                var engine = Engine.Current;
                var obj = engine.CreateObject(ObjectName);
                engine.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<ReviewSDK>();
            }
            return _instance;
        }
    }

    public static void GotoOpenReview() => Instance._GotoOpenReview();

    /// <summary>The platform's side of the request.</summary>
    public void _GotoOpenReview() => RatingPrompt.Request();

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
