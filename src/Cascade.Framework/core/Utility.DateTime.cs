using System.Globalization;

namespace Cascade.Framework;

public static partial class Utility
{
    /// <summary>Unix time stamps and countdown texts.</summary>
    public static class DateTime
    {
        /// <summary>
        /// 1970-01-01 00:00:00.000 without a zone. A date-time is compared with it by its clock
        /// reading alone, so a local reading gives the Unix time plus the local offset.
        /// </summary>
        public static readonly System.DateTime _startTime = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);

        /// <summary>Milliseconds from the epoch to now (UTC).</summary>
        public static long GetTimeStamp() => GetTimeStamp(System.DateTime.UtcNow);

        /// <summary>Milliseconds from the epoch to <paramref name="time"/>'s clock reading, nearest, ties to even.</summary>
        public static long GetTimeStamp(System.DateTime time) =>
            (long)Math.Round(Since(time).TotalMilliseconds, MidpointRounding.ToEven);

        /// <summary>Seconds from the epoch to now (UTC).</summary>
        public static long GetTimeStampSecond() => GetTimeStampSecond(System.DateTime.UtcNow);

        /// <summary>Seconds from the epoch to <paramref name="time"/>'s clock reading, nearest, ties to even.</summary>
        public static long GetTimeStampSecond(System.DateTime time) =>
            (long)Math.Round(Since(time).TotalSeconds, MidpointRounding.ToEven);

        /// <summary>The local date-time of a Unix time in milliseconds.</summary>
        public static System.DateTime TimeStampToTime(long timeStamp) =>
            DateTimeOffset.FromUnixTimeMilliseconds(timeStamp).LocalDateTime;

        /// <summary>The local date-time of a Unix time in seconds.</summary>
        public static System.DateTime TimeStampToTimeSecond(long timeStamp) =>
            DateTimeOffset.FromUnixTimeSeconds(timeStamp).LocalDateTime;

        /// <summary>Minutes and seconds of <paramref name="left"/> seconds; minutes are not capped at 59.</summary>
        public static string FormatLeftTimeToMinutes(int left, string format = "{0:D2}:{1:D2}") =>
            string.Format(CultureInfo.InvariantCulture, format, left / 60, left % 60);

        /// <summary>Hours, minutes and seconds of <paramref name="left"/> seconds.</summary>
        public static string FormatLeftTimeToHoure(int left, string format = "{0:D2}:{1:D2}:{2:D2}") =>
            string.Format(CultureInfo.InvariantCulture, format, left / 3600, left % 3600 / 60, left % 60);

        // Ticks subtract as plain numbers: no zone conversion on either side.
        private static TimeSpan Since(System.DateTime time) => new(time.Ticks - _startTime.Ticks);
    }
}
