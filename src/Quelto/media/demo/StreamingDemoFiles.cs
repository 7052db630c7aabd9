using System.Globalization;
using System.Security.Cryptography;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// The streaming demo's file row: sends a chosen file (or, without one, the example's random block of zeros) through
/// the large-file encoder, and shows each array the large-file decoder puts back together, with its length and
/// SHA-256, so a person can compare it with the file that left.
/// </summary>
public sealed class StreamingDemoFiles : Behaviour
{
    /// <summary>The file the send button reads; empty sends the example's 2 or 3 MiB of zeros.</summary>
    public string filePath = "";
    /// <summary>Where the bytes go.</summary>
    public LargeFileEncoder? encoder;
    /// <summary>The example that sends the random block when no file is chosen.</summary>
    public LumoNetwork_Demo? demo;
    /// <summary>Shows what was sent and what arrived.</summary>
    public TextLabel? label;
    /// <summary>Largest file sent; a receiver takes no more either.</summary>
    public int maxBytes = LargeFileDecoder.DefaultMaxLargeFileBytes;

    /// <summary>Arrays that arrived since start.</summary>
    public int Received { get; private set; }

    /// <summary>Sends the chosen file, or the example's random block when none is chosen.</summary>
    public void Action_SendFile()
    {
        if (string.IsNullOrEmpty(filePath))
        {
            demo?.Action_SendRandomLargeFile();
            Show("Sent a block of zeros (2 or 3 MiB)");
            return;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(filePath);
            if (!info.Exists) { Show("No such file: " + Path.GetFileName(filePath)); return; }
            if (info.Length > maxBytes) { Show($"{info.Name} is larger than {maxBytes} bytes: not sent"); return; }
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Show("Cannot read " + Path.GetFileName(filePath) + ": " + e.Message);
            return;
        }
        if (encoder == null) return;
        encoder.Action_SendLargeByte(bytes);
        string line = $"Large file sent: {bytes.Length} bytes, SHA-256 {Hash(bytes)}";
        Show($"Large file sent: {bytes.Length} bytes\nSHA-256 {Short(bytes)}");
        Runtime.Log.Info(line);
    }

    /// <summary>Shows (and logs) an array the decoder completed.</summary>
    public void Action_FileArrived(byte[] bytes)
    {
        bytes ??= Array.Empty<byte>();
        Received++;
        string line = $"Large file received: {bytes.Length} bytes, SHA-256 {Hash(bytes)}";
        Show($"Large file received: {bytes.Length} bytes\nSHA-256 {Short(bytes)} ({Received.ToString(CultureInfo.InvariantCulture)} so far)");
        Runtime.Log.Info(line);
    }

    /// <summary>The lower-case hexadecimal SHA-256 of <paramref name="bytes"/>.</summary>
    public static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();

    private static string Short(byte[] bytes) => Hash(bytes)[..16] + "…";

    private void Show(string text)
    {
        if (label != null) label.Text = text;
    }
}
