using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>Small helpers shared by every subsystem.</summary>
public static class Utility
{
    /// <summary>Fills a message template: "$targetName", "$damage" (absolute value) and "$targetTeam" (the side's name + "军").</summary>
    public static string ToastText(string? text, string? targetName, string? targetTeamName, int damage)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace("$targetName", targetName ?? "")
            .Replace("$damage", Math.Abs((long)damage).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("$targetTeam", (targetTeamName ?? "") + "军");
    }

    /// <summary>Waits seconds of scaled game time, then calls back (at once when the delay is not positive).</summary>
    public static IEnumerator DelayToDo(float delay, Action? callback)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }

    /// <summary>Waits a number of frames, then calls back.</summary>
    public static IEnumerator DelayFrameToDo(int delay, Action? callback)
    {
        if (delay > 0) yield return new WaitFrames(delay);
        callback?.Invoke();
    }

    /// <summary>Raises an error with the message when the marker is true.</summary>
    public static void Check(bool marker, string message)
    {
        if (marker) throw new GameConfigurationException(message);
    }

    public static bool IsPCPlatform => OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();
}

public static class ListExtension
{
    /// <summary>A new list with the same elements.</summary>
    public static List<T> Clone<T>(this List<T> list) => new(list);
}

/// <summary>A fault of the configuration or content that makes the game unable to run.</summary>
public sealed class GameConfigurationException(string message) : Exception(message);
