namespace Stillshot.Platform;

/// <summary>
/// Local date and time, and the packed 64-bit form saved for it. The packed form is exactly the standard
/// library's binary form of a date and time: for a local time bit 63 set, bit 62 clear and the low 62 bits the
/// UTC tick count (local ticks minus the offset in force then, wrapped by 2^62 when negative); a value with
/// bit 63 clear holds its ticks unconverted. Unpacking adds the offset in force at that UTC instant, so a value
/// saved before the clock changed zone reads back as the same moment. Packing is <see cref="DateTime.ToBinary"/>
/// and unpacking <see cref="DateTime.FromBinary"/> (the tests pin the layout down).
/// </summary>
public static class LocalDate
{
    /// <summary>The running engine's wall clock (it repeats in a replay), or the machine's outside one.</summary>
    public static DateTime Now => Engine.CurrentOrNull?.WallClockNow ?? DateTime.Now;

    /// <summary>Packs a local date and time. A UTC value is converted to local first; an unspecified one is taken as local.</summary>
    public static long ToPacked(DateTime local)
    {
        DateTime value = local.Kind switch
        {
            DateTimeKind.Utc => local.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(local, DateTimeKind.Local),
            _ => local,
        };
        return value.ToBinary();
    }

    /// <summary>Unpacks a value made by <see cref="ToPacked"/>. Throws <see cref="ArgumentException"/> for a value outside the representable dates.</summary>
    public static DateTime FromPacked(long packed) => DateTime.FromBinary(packed);

    /// <summary>Unpacks, or returns false for a value that decodes outside 0001-01-01 … 9999-12-31.</summary>
    public static bool TryFromPacked(long packed, out DateTime value)
    {
        try
        {
            value = DateTime.FromBinary(packed);
            return true;
        }
        catch (ArgumentException)
        {
            value = default;
            return false;
        }
    }
}
