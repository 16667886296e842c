/*
 * Turns a login request into exactly one stored requester and a trip through the social login
 * service. Either AuthGetUserInfo overload stores who asked, then Ask raises LoginStarted and
 * requests the profile. The service answers through OnGetUserInfoResultHandler, which builds the
 * table, passes it to CallRequester and then raises LoginFinished. There is one requester slot, so
 * a second request made before the first answer replaces the first requester. Awake must have run
 * before any request, because it creates the service object and connects the handlers.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.Login;

namespace Ascent.Services;

/// <summary>
/// QQ login through the social login service: authorise, fetch the profile, and hand the requester one table
/// with "code" (0 success, 1 failure, 2 cancelled) and, on success, the ids, the nickname and the picture. The
/// access token goes into that table and nowhere else: never into the log.
/// </summary>
public sealed class SDKManager : Component
{
    public const string ObjectName = "SDKManager";

    /// <summary>
    /// Set by Awake and cleared by OnDestroy, not by the Instance getter, which counts on
    /// AddComponent having run Awake before it returns.
    /// </summary>
    private static SDKManager? _instance;
    /// <summary>
    /// Turned on in Awake and left on by OnDestroy, so it tells that a manager has started, not
    /// that one is alive now.
    /// </summary>
    public static bool isInit;

    public object? callbackClass;
    public string? callbackMethod;
    /// <summary>
    /// Takes precedence over the object and method name in CallRequester. Each AuthGetUserInfo
    /// overload therefore resets the other's target.
    /// </summary>
    private Action<Hashtable>? _callbackAction;

    public SocialLoginSdk? ssdk;

    /// <summary>Raised when a login is asked for and when its answer has gone to the requester (with the code).</summary>
    public static event Action? LoginStarted;
    public static event Action<int>? LoginFinished;

    public static SDKManager Instance
    {
        get
        {
            // A manager is created anew when there is none, when the old one was destroyed, or
            // when it belongs to an engine other than the current one.
            if (_instance == null || !_instance.Exists || _instance.Engine != Engine.Current)
            {
                var engine = Engine.Current;
                var obj = engine.CreateObject(ObjectName);
                obj.AddComponent<SDKManager>();
            }
            return _instance!;
        }
    }

    protected internal override void Awake()
    {
        isInit = true;
        // The newest manager wins. The old one goes before the field is reassigned, and OnDestroy
        // clears the field only for its own instance, so a late OnDestroy of the old one cannot
        // wipe the new reference.
        if (_instance != null && _instance != this && _instance.Exists) Engine.Destroy(_instance.GameObject);
        _instance = this;
        Engine.DontDestroyOnLoad(GameObject);
        ssdk = new SocialLoginSdk
        {
            authHandler = OnAuthResultHandler,
            showUserHandler = OnGetUserInfoResultHandler,
        };
        // A missing or unparsable "loginFails" changes nothing; "true" in any letter case sets the
        // failure count to its maximum.
        if (bool.TryParse(BuildSettings.Current.Get("loginFails"), out var fail) && fail) SocialLoginSdk.FailNextSignIns = int.MaxValue;
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Remembers the requester and its handler's name, then asks for the QQ profile.</summary>
    public void AuthGetUserInfo(object obj, string callback)
    {
        callbackClass = obj;
        callbackMethod = callback;
        // Without this reset, a callable left from an earlier request would get the answer in
        // place of this object.
        _callbackAction = null;
        Ask();
    }

    /// <summary>The same with a callable.</summary>
    public void AuthGetUserInfo(Action<Hashtable> callback)
    {
        callbackClass = null;
        // Only the name is kept here; CallRequester calls the delegate itself and does not look
        // this up.
        callbackMethod = callback.Method.Name;
        _callbackAction = callback;
        Ask();
    }

    private void Ask()
    {
        // A throwing listener is logged and the profile is still requested, though listeners
        // subscribed after it are skipped.
        try
        {
            LoginStarted?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("a login listener failed: " + e);
        }
        ssdk!.GetUserInfo(SocialPlatform.QQ);
    }

    public void Auth() => ssdk!.Authorize(SocialPlatform.QQ);

    public void CheckAuth() => Log.Info("QQ authorised: " + ssdk!.IsAuthorized(SocialPlatform.QQ));

    public void RemoveAuth() => ssdk!.CancelAuthorize(SocialPlatform.QQ);

    /// <summary>
    /// Only logs the outcome of a bare authorisation; the stored requester and LoginFinished are
    /// not involved.
    /// </summary>
    public void OnAuthResultHandler(int reqID, int state, SocialPlatform type, Hashtable? result)
    {
        if (state == SocialLoginSdk.Cancelled) Log.Info("cancel !");
        else if (state == SocialLoginSdk.Failure) Log.Info("fail! throwable stack = " + result?["stack"] + "; error msg = " + result?["msg"]);
        else if (state == SocialLoginSdk.Success)
        {
            Log.Info("authorize success !Platform :" + type);
            if (result is { Count: > 0 }) Log.Info("result:" + ToJson(result));
        }
    }

    public void OnGetUserInfoResultHandler(int reqID, int state, SocialPlatform type, Hashtable? result)
    {
        Hashtable table;
        switch (state)
        {
            case SocialLoginSdk.Success:
                Log.Info("get user info result :" + ToJson(result));
                Log.Info("Get userInfo success !Platform :" + type);
                // The ids and the token come from the stored authorisation, while the picture, the
                // nickname and the remaining details come from the profile in the result.
                var auth = ssdk!.GetAuthInfo(type);
                table = new Hashtable
                {
                    ["unionID"] = Text(auth, "unionID"),
                    ["openID"] = Text(auth, "userID"),
                    ["token"] = Text(auth, "token"),
                    ["userIcon"] = Text(result, "figureurl_qq"),
                    ["userName"] = Text(result, "nickname"),
                };
                foreach (var key in new[] { "province", "city", "gender_type", "year", "vip", "level" }) table[key] = Text(result, key);
                table["code"] = 0;
                break;
            case SocialLoginSdk.Failure:
                table = new Hashtable { ["code"] = 1 };
                Log.Info("fail! throwable stack = " + result?["stack"] + "; error msg = " + result?["msg"]);
                break;
            case SocialLoginSdk.Cancelled:
                table = new Hashtable { ["code"] = 2 };
                Log.Info("cancel !");
                break;
            // A state other than these three ends here: neither the requester nor the
            // LoginFinished listeners hear of it.
            default:
                return;
        }
        CallRequester(table);
        try
        {
            // The code is read back from the table the requester has just received, and the
            // unboxing needs it to still be an int.
            LoginFinished?.Invoke((int)table["code"]!);
        }
        catch (Exception e)
        {
            Log.Error("a login listener failed: " + e);
        }
    }

    private void CallRequester(Hashtable table)
    {
        if (_callbackAction != null)
        {
            _callbackAction(table);
            return;
        }
        if (callbackClass == null || callbackMethod == null) return;
        // Matches a component that has been destroyed while the login was running. Requesters that
        // are not components pass this check.
        if (callbackClass is Component { Exists: false })
        {
            Log.Warning($"the screen waiting for the login ({callbackMethod}) is gone");
            return;
        }
        // Finds non-public handlers too, but the parameter must fit a Hashtable, and a private
        // method declared in a base class is not found.
        var method = callbackClass.GetType().GetMethod(callbackMethod, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Hashtable)]);
        if (method == null)
        {
            Log.Error($"{callbackClass.GetType().Name}.{callbackMethod}(Hashtable) does not exist");
            return;
        }
        try
        {
            method.Invoke(callbackClass, [table]);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps the handler's exception, so the inner one is logged as the real
            // cause.
            Log.Error($"{callbackClass.GetType().Name}.{callbackMethod} failed: {e.InnerException}");
        }
    }

    /// <summary>
    /// A null table, a missing key and a null value all give "", and numbers are written the same
    /// way under every system language.
    /// </summary>
    private static string Text(Hashtable? t, string key) => t?[key] is { } v ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>A table as JSON for the log, with any token left out.</summary>
    private static string ToJson(Hashtable? t)
    {
        if (t == null) return "{}";
        // Sorting by key gives the log a steady order, which a Hashtable does not promise.
        var safe = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in t)
        {
            var key = e.Key.ToString() ?? "";
            // The key stays visible and just its value is masked: "access_token" is logged as
            // "***".
            safe[key] = key.Contains("token", StringComparison.OrdinalIgnoreCase) ? "***" : Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }
        return JsonSerializer.Serialize(safe);
    }
}
