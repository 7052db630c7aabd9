/*
 * Checks how QuorinArgs reads the directory options from a command line. Parse builds an argument
 * array with a program path in front, and the tests compare the resulting fields, the errors and
 * the set of provided flags. The cases fix the rules for defaults, repeated flags, odd values and
 * malformed numbers.
 */
using Quelto.Directory;

namespace Quelto.Tests.Directory;

public class QuorinArgsTests
{
    /// <summary>
    /// The first element plays the part of the program path, as on a real command line, so the
    /// options under test start at the second.
    /// </summary>
    private static QuorinArgs Parse(params string[] options) => new(new[] { "/opt/quelto/Quelto" }.Concat(options).ToArray());

    [Fact]
    public void NoOptionsGiveTheDefaults()
    {
        var a = Parse();
        Assert.Equal(("localhost", 7777, "", "", "", "", -1), (a.NetworkAddress, a.NetworkPort, a.UniqueID, a.SceneName, a.RoomName, a.RoomPassword, a.RoomMaxPlayers));
        Assert.True(a.IsValid);
        foreach (var flag in new[] { "-NetworkAddress", "-NetworkPort", "-UniqueID", "-SceneName", "-RoomName", "-RoomPassword", "-RoomMaxPlayers" })
            Assert.False(a.IsProvided(flag));
    }

    [Fact]
    public void TheSpawnersCommandLineIsReadWhole()
    {
        // The leading word "room" is no flag and is passed over. Values with spaces arrive as one
        // array element and stay whole.
        var a = Parse("room", "-NetworkAddress", "10.1.2.3", "-NetworkPort", "7779", "-SceneName", "OutdoorScene_URP",
            "-UniqueID", "0f8fad5b-d9cb-469f-a165-70867728950e", "-RoomName", "Team Meeting", "-RoomPassword", "p w", "-RoomMaxPlayers", "20");
        Assert.Equal(("10.1.2.3", 7779, "OutdoorScene_URP", "0f8fad5b-d9cb-469f-a165-70867728950e", "Team Meeting", "p w", 20),
            (a.NetworkAddress, a.NetworkPort, a.SceneName, a.UniqueID, a.RoomName, a.RoomPassword, a.RoomMaxPlayers));
        Assert.True(a.IsProvided(a.Names.RoomPassword));
    }

    /// <summary>
    /// A flag must match in case, its first occurrence wins, and the element after it is its value
    /// whatever it looks like. So with "-RoomName", "-RoomPassword", "x" the room name becomes
    /// "-RoomPassword", and "-RoomPassword" still counts as a flag with the value "x".
    /// </summary>
    [Theory]
    [InlineData(new[] { "-NetworkPort", "7779" }, "NetworkPort", "7779")]
    [InlineData(new[] { "-NetworkPort", " +7779 " }, "NetworkPort", "7779")]
    [InlineData(new[] { "-NetworkPort", "-12" }, "NetworkPort", "-12")]
    [InlineData(new[] { "-RoomMaxPlayers" }, "RoomMaxPlayers", "-1")] // a flag as the last element
    [InlineData(new[] { "-RoomName", "-RoomPassword", "x" }, "RoomName", "-RoomPassword")] // a value that is another flag
    [InlineData(new[] { "-RoomName", "-RoomPassword", "x" }, "RoomPassword", "x")]
    [InlineData(new[] { "-RoomName", "two words" }, "RoomName", "two words")]
    [InlineData(new[] { "-networkaddress", "example" }, "NetworkAddress", "localhost")] // a lower-case flag
    [InlineData(new[] { "-RoomName", "A", "-RoomName", "B" }, "RoomName", "A")] // a duplicate flag
    [InlineData(new[] { "-RoomPassword", "" }, "RoomPassword", "")]
    public void OptionsAreTakenByPositionFromTheFirstOccurrence(string[] options, string field, string expected)
    {
        var a = Parse(options);
        // GetField finds public fields only, so turning one of them into a property would break
        // this lookup.
        object? value = typeof(QuorinArgs).GetField(field)!.GetValue(a);
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(a.IsValid);
    }

    /// <summary>
    /// Whole numbers in the range of int are accepted, so 99999999999 fails for exceeding
    /// 2147483647. A bad number is recorded as an error, and the options after it are still read,
    /// as the room name shows.
    /// </summary>
    [Theory]
    [InlineData("-NetworkPort", "abc")]
    [InlineData("-NetworkPort", "")]
    [InlineData("-NetworkPort", "99999999999")]
    [InlineData("-RoomMaxPlayers", "1.5")]
    [InlineData("-RoomMaxPlayers", "++3")]
    public void AMalformedNumberIsReportedWithItsOptionAndValue(string flag, string value)
    {
        var a = Parse(flag, value, "-RoomName", "r");
        Assert.False(a.IsValid);
        var error = Assert.Single(a.Errors);
        Assert.StartsWith(flag + ": \"" + value + "\"", error);
        Assert.Equal("r", a.RoomName);
    }
}
