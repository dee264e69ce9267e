namespace Zarvik.Runtime;

/// <summary>Wall-clock time and the word size of the process.</summary>
public static class Time
{
    static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since the epoch, computed in local time: the epoch converted to local time with
    /// today's rules, subtracted from now. Off by the difference of the two offsets when the zone's offset
    /// now differs from the one it had in 1970 (daylight saving time, for one).</summary>
    public static long getUnixTime()
    {
        var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(s_Epoch, TimeZoneInfo.Local);
        return (long)Math.Round((DateTime.Now - epochLocal).TotalMilliseconds, MidpointRounding.AwayFromZero);
    }

    public static bool isRunOn64bitMode() => IntPtr.Size == 8;
}
