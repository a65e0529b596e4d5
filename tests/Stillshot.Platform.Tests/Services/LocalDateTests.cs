/*
 * Checks how a `DateTime` packs into one `long` and unpacks again, through `LocalDate.ToPacked`,
 * `FromPacked` and `TryFromPacked`. The expected bits are worked out here from the machine's own
 * zone, so the cases hold wherever they run. One test moves the process to other zones through
 * `TZ`; that state is shared by the whole process and has to be put back afterwards. The remaining
 * tests cover inputs of other kinds and numbers that lie outside the calendar.
 */
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Services;

public class LocalDateTests
{
    /// <summary>
    /// The literal does not fit a signed `long`, so the cast needs `unchecked`; the result is
    /// `long.MinValue`.
    /// </summary>
    const long Bit63 = unchecked((long)0x8000_0000_0000_0000);
    const long Bit62 = 0x4000_0000_0000_0000;
    const long TickBits = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>
    /// The first and last dates stay about a day inside the `DateTime` range, so subtracting a zone
    /// offset, 14 hours at most, cannot leave it.
    /// </summary>
    public static TheoryData<DateTime> LocalTimes => new()
    {
        new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local),
        new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local),
        new DateTime(2023, 7, 15, 23, 59, 59, 999, DateTimeKind.Local).AddTicks(1234),
        new DateTime(1, 1, 2, 0, 0, 0, DateTimeKind.Local),
        new DateTime(9999, 12, 30, 0, 0, 0, DateTimeKind.Local),
    };

    [Theory]
    [MemberData(nameof(LocalTimes))]
    public void PackedFormHasTheStoredBitLayoutAndRoundTrips(DateTime local)
    {
        long packed = LocalDate.ToPacked(local);
        Assert.NotEqual(0, packed & Bit63);            // a local time
        Assert.Equal(0, packed & Bit62);
        long utcTicks = local.Ticks - TimeZoneInfo.Local.GetUtcOffset(local).Ticks;
        // A negative UTC value is held modulo 2^62 in the tick bits: -1 would become
        // 0x3FFF_FFFF_FFFF_FFFF.
        if (utcTicks < 0) utcTicks += 1L << 62;
        Assert.Equal(utcTicks, packed & TickBits);

        // Stored as decimal text, with its minus sign.
        string text = packed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Bit 63 is the sign bit of a `long`, so a packed local time is a negative number.
        Assert.StartsWith("-", text);
        DateTime back = LocalDate.FromPacked(long.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(local, back);
        // `DateTime` equality compares ticks and ignores the kind, so the kind needs its own
        // check.
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    /// <summary>A fact that is reported as skipped, not passed, where the machine has no zone data for its zones.</summary>
    public sealed class FactWithZonesAttribute : FactAttribute
    {
        /// <summary>
        /// The first zone that cannot be loaded sets `Skip`, and xunit reports a fact with a skip
        /// reason as skipped instead of running it.
        /// </summary>
        public FactWithZonesAttribute(params string[] zones)
        {
            foreach (string zone in zones)
            {
                try { TimeZoneInfo.FindSystemTimeZoneById(zone); }
                catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
                {
                    Skip = $"no zone data for {zone} on this machine";
                    return;
                }
            }
        }
    }

    [FactWithZones("Asia/Tokyo", "America/New_York")]
    public void PackingReadsTheZoneOfTheClock()
    {
        string? savedTz = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Assert.True(UseZone("Asia/Tokyo"), "the clock did not move to Tokyo");   // +9, no daylight saving
            var noonTokyo = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
            Assert.Equal(TimeSpan.FromHours(9), TimeZoneInfo.Local.GetUtcOffset(noonTokyo));
            long packed = LocalDate.ToPacked(noonTokyo);
            // Noon at +9 is 03:00 UTC, and the tick bits hold that UTC value, not the wall clock.
            Assert.Equal(new DateTime(2024, 5, 1, 3, 0, 0, DateTimeKind.Utc).Ticks, packed & TickBits);
            Assert.Equal(noonTokyo, LocalDate.FromPacked(packed));

            // The same stored instant read after the clock moved to New York (-4 in May) is the same moment there.
            Assert.True(UseZone("America/New_York"), "the clock did not move to New York");
            DateTime there = LocalDate.FromPacked(packed);
            Assert.Equal(new DateTime(2024, 4, 30, 23, 0, 0), there);
            Assert.Equal(DateTimeKind.Local, there.Kind);
        }
        finally
        {
            // A null `savedTz` removes the variable again. The cache must be cleared after it, or
            // later tests would keep the last zone set here.
            Environment.SetEnvironmentVariable("TZ", savedTz);
            TimeZoneInfo.ClearCachedData();
        }
    }

    /// <summary>
    /// `TimeZoneInfo.Local` is cached, so the cache is cleared after the variable is set. The
    /// result tells whether the runtime took up the new zone.
    /// </summary>
    static bool UseZone(string id)
    {
        Environment.SetEnvironmentVariable("TZ", id);
        TimeZoneInfo.ClearCachedData();
        return TimeZoneInfo.Local.Id == id;
    }

    [Fact]
    public void NonLocalAndUnspecifiedInputsPackAsTheSameMoment()
    {
        var utc = new DateTime(2024, 5, 1, 3, 0, 0, DateTimeKind.Utc);
        Assert.Equal(utc.Ticks, LocalDate.ToPacked(utc) & TickBits);
        // Stripping the kind leaves only a wall clock reading, which `ToPacked` must take as local
        // time to reach the same moment.
        DateTime unspecified = DateTime.SpecifyKind(utc.ToLocalTime(), DateTimeKind.Unspecified);
        Assert.Equal(LocalDate.ToPacked(utc), LocalDate.ToPacked(unspecified));
    }

    /// <summary>
    /// The last date is about 3.16e18 ticks while 62 bits hold up to about 4.61e18, so many bit
    /// patterns name no date. Ten days past the end is more than a zone offset could bring back
    /// into range.
    /// </summary>
    public static TheoryData<long, bool> Decodable => new()
    {
        { LocalDate.ToPacked(new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Local)), true },
        { new DateTime(2024, 5, 1).Ticks, true },                                   // bit 63 clear: taken as is
        { Bit63 | (DateTime.MaxValue.Ticks + TimeSpan.TicksPerDay * 10), false },   // local, past the last date
        { DateTime.MaxValue.Ticks + 1, false },                                     // unconverted, past the last date
        { TickBits, false },
        { long.MaxValue, false },                                                   // both kind bits set to "utc" and too many ticks
    };

    [Theory]
    [MemberData(nameof(Decodable))]
    public void TryFromPackedRefusesValuesOutsideTheDatesWithoutThrowing(long packed, bool ok)
    {
        Assert.Equal(ok, LocalDate.TryFromPacked(packed, out DateTime value));
        if (!ok) Assert.Equal(default, value);
    }
}
