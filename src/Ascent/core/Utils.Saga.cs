/*
 * Adds, lists and finds names in a flowchart string variable, which is read and split afresh on
 * each call, so the variable itself is the only state. A name must not contain "|", or it comes
 * back as several names.
 */
using Ascent.Platform;
using Ascent.Platform.Story;

namespace Ascent.Core;

/// <summary>String lists kept in flowchart string variables: names joined by "|", "" for the empty list.</summary>
public static partial class Utils
{
    public static void SagaStringsAdd(Flowchart flowchart, string key, string name)
    {
        string value = flowchart.GetStringVariable(key);
        if (value == "")
        {
            flowchart.SetStringVariable(key, name);
            return;
        }
        // With "a|b" stored, adding "c" writes "a|b|c", while adding "b" leaves the variable as it
        // was.
        var names = new List<string>(value.Split('|'));
        if (names.Contains(name))
        {
            Log.Info("shit");
            return;
        }
        names.Add(name);
        flowchart.SetStringVariable(key, string.Join("|", names));
    }

    public static List<string> SagaStringsGetAll(Flowchart flowchart, string key)
    {
        string value = flowchart.GetStringVariable(key);
        // Splitting "" would give one empty name, so the empty list needs its own case.
        return value == "" ? new List<string>() : new List<string>(value.Split('|'));
    }

    public static bool SagaStringsContains(Flowchart flowchart, string key, string name)
    {
        string value = flowchart.GetStringVariable(key);
        // Whole names are compared: "ab" is not found in "abc|d".
        return value != "" && Array.IndexOf(value.Split('|'), name) >= 0;
    }
}
