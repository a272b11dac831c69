using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velko;

namespace Corvane;

/// <summary>
/// Small services shared by the framework and the scripts: conversions, random numbers, hashing,
/// Base64, node lookups, paths, files, reachability, logging, forwarding to the script VM manager,
/// and the launch state filled from the command line.
/// </summary>
public static partial class Util
{
    // .NET knows only the Unicode encodings until the code-page provider is in: without it the
    // Base64 helpers' "gb2312" and "gbk" would fail and hand back their input unchanged.
    static Util() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>Launched as a sub-game of the hall ("-SubGameMode").</summary>
    public static bool subGameMode;

    /// <summary>Sub-game id; with "-AutoLogin", the game id of the fifth argument.</summary>
    public static int subGameID;

    /// <summary>Port given with "-SubGameMode".</summary>
    public static int subGamePort;

    /// <summary>Launched with "-AutoLogin".</summary>
    public static bool autoLoginMode;

    /// <summary>Account for the automatic log-in.</summary>
    public static string? autoAccount;

    /// <summary>Password for the automatic log-in: in memory only, never logged.</summary>
    public static string? autoPassword;

    /// <summary>The date-and-time clock of the client (<see cref="GetTime"/>, dates, log and report stamps); tests set a manual one.</summary>
    internal static IClock Clock { get; set; } = new WallClock();

    /// <summary>The value as a 32-bit int: text parsed as decimal, a floating value rounded to nearest, ties to even.</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a 32-bit float rounded to 2 decimal places, ties to even.</summary>
    public static float Float(object o)
    {
        float f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    /// <summary>The value as a 64-bit int, same rules as <see cref="Int"/>.</summary>
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>A random integer in [min, max).</summary>
    public static int Random(int min, int max) => RandomRange(min, max);

    /// <summary>A random float in [min, max], both ends included.</summary>
    public static float Random(float min, float max) => RandomRange(min, max);

    /// <summary>The next integer in [min, max) of a fresh generator seeded from a new GUID.</summary>
    public static int RandomByGuid(int min, int max) => new System.Random(Guid.NewGuid().GetHashCode()).Next(min, max);

    /// <summary>The part of <paramref name="uid"/> after its last "_", or the whole text without one.</summary>
    public static string Uid(string uid)
    {
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => (long)(Clock.UtcNow - DateTimeOffset.UnixEpoch).TotalMilliseconds;

    // MD5 here is a checksum scripts and the server compare, not a protection: it stays MD5.
#pragma warning disable CA5351
    /// <summary>MD5 of the UTF-8 bytes, 32 lowercase hexadecimal digits.</summary>
    public static string Md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>Exactly <see cref="Md5"/>.</summary>
    public static string Md5Code(string source) => Md5(source);

    /// <summary>MD5 of a file's bytes; any failure throws "md5file() fail, error:" and the cause.</summary>
    public static string Md5file(string file)
    {
        try
        {
            using FileStream stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            // Scripts catch this as a plain error; its type is part of what they see.
#pragma warning disable CA2201
            throw new Exception("md5file() fail, error:" + e.Message, e);
#pragma warning restore CA2201
        }
    }
#pragma warning restore CA5351

    /// <summary>Standard Base64 of the text in the named encoding; the text itself when that fails.</summary>
    public static string EncodeBase64(string encode, string source)
    {
        try
        {
            return Convert.ToBase64String(Encoding.GetEncoding(encode).GetBytes(source));
        }
        catch (Exception e) when (e is ArgumentException or EncoderFallbackException or NotSupportedException)
        {
            return source;
        }
    }

    /// <summary><see cref="EncodeBase64(string, string)"/> with UTF-8.</summary>
    public static string EncodeBase64(string source) => EncodeBase64("utf-8", source);

    /// <summary>
    /// The Base64 text decoded and read in the named encoding. Text that is not Base64 throws
    /// <see cref="FormatException"/>; when only the reading as text fails, the input itself.
    /// </summary>
    public static string DecodeBase64(string encode, string result)
    {
        byte[] bytes = Convert.FromBase64String(result);
        try
        {
            return Encoding.GetEncoding(encode).GetString(bytes);
        }
        catch (Exception e) when (e is ArgumentException or DecoderFallbackException or NotSupportedException)
        {
            return result;
        }
    }

    /// <summary><see cref="DecodeBase64(string, string)"/> with UTF-8.</summary>
    public static string DecodeBase64(string result) => DecodeBase64("utf-8", result);

    /// <summary>Writes to the engine log at info level.</summary>
    public static void Log(string str) => Velko.EngineLog.Info(str);

    /// <summary>Writes to the engine log at warning level.</summary>
    public static void LogWarning(string str) => Velko.EngineLog.Warning(str);

    /// <summary>Writes to the engine log at error level.</summary>
    public static void LogError(string str) => Velko.EngineLog.Error(str);

    /// <summary>Hands an exception's three texts to the crash reporter.</summary>
    public static void ReportException(string name, string message, string stackTrace) =>
        CrashReporter.ReportException(name, message, stackTrace);

    /// <summary>Always true.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>The whole file as text.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Whether the file exists.</summary>
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>Deletes the file if it exists.</summary>
    public static void RemoveFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Calls <paramref name="func"/> with the full path of each file directly inside the directory, in listing order.</summary>
    public static void GetFilesForPath(string path, Action<string> func)
    {
        foreach (string file in Directory.GetFiles(path))
            func(file);
    }

    // The runtime's shared generator: integers in [min, max), floats with both ends included.
    private static int RandomRange(int min, int max) => System.Random.Shared.Next(min, max);

    private static float RandomRange(float min, float max) => min + (max - min) * (System.Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24));

    /// <summary>Back to the launch state before any arguments were read (tests).</summary>
    internal static void ResetLaunchState()
    {
        subGameMode = autoLoginMode = false;
        subGameID = subGamePort = 0;
        autoAccount = autoPassword = null;
    }
}
