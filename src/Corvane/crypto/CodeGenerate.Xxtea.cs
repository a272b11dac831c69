using System.Text;

namespace Corvane;

public static partial class CodeGenerate
{
    // Files are plain ASCII hexadecimal; UTF-8 without a byte-order mark keeps them exactly that.
    private static readonly Encoding FileEncoding = new UTF8Encoding(false);

    /// <summary>Replaces the whole file with the enciphered text of <paramref name="str"/>, creating it if needed.</summary>
    public static void SaveFileByXXTea(string path, string str)
    {
        // Encipher before the file is touched: a failure then leaves the old content in place.
        string cipher = XXTEAHerlper.Encrypt(str, XXTEAHerlper.key);
        File.WriteAllText(path, cipher, FileEncoding);
    }

    /// <summary>Reads and deciphers the file; a missing file is created empty and gives "".</summary>
    public static string LoadFileByXXTea(string path) => XXTEAHerlper.Decrypt(ReadOrCreate(path), XXTEAHerlper.key);

    /// <summary>Reads the file as text, unparsed; a missing file is created empty and gives "".</summary>
    public static string LoadFileByJson(string path) => ReadOrCreate(path);

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    private static string ReadOrCreate(string path)
    {
        if (!File.Exists(path))
            File.Create(path).Dispose();
        return File.ReadAllText(path, FileEncoding);
    }
}
