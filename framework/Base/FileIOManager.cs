using System.Security.Cryptography;
using System.Text;

namespace Brackenfall.Framework;

/// <summary>Whole-file helpers; paths use "/" as separator.</summary>
public static class FileIOManager
{
    /// <summary>The whole file; the file system's error passes to the caller.</summary>
    public static byte[] FileConvertToBytes(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public static void BytesConvertToFile(byte[] bytes, string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write);
        stream.Write(bytes);
        stream.Flush();
    }

    public static void BytesConvertToFileIfFileCurrentDirectoryNotExistThenCreateDirectoryFirst(byte[] bytes, string filePath)
    {
        var cut = filePath.LastIndexOf('/');
        if (cut > 0)
        {
            var folder = filePath[..cut];
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        BytesConvertToFile(bytes, filePath);
    }

    public static bool CheckFileIsExist(string filePath) => File.Exists(filePath);

    public static void DeleteFile(string filePath)
    {
        if (!File.Exists(filePath))
        {
            Log.Error(string.Format("The {0} you want to delete is not exist", filePath));
            return;
        }
        File.Delete(filePath);
    }

    public static void DeleteDirectory(string folderPath, bool isRecursive)
    {
        if (Directory.Exists(folderPath)) Directory.Delete(folderPath, isRecursive);
    }

    /// <summary>Removes the folders a deletion left empty, walking up until a folder still holds an entry.</summary>
    public static void IfDeletedFileCurrentDirectoryIsEmptyDeleteRecursively(string filePath)
    {
        var path = filePath;
        while (true)
        {
            var cut = path.LastIndexOf('/');
            if (cut < 0) return;
            path = path[..cut];
            if (path.Length == 0 || !Directory.Exists(path)) return;
            if (Directory.EnumerateFileSystemEntries(path).Any()) return;
            Directory.Delete(path, recursive: false);
        }
    }

    /// <summary>MD5 digest as 32 lower-case hexadecimal digits.</summary>
    public static string CalculateMd5(byte[] bytes)
    {
        var digest = MD5.HashData(bytes);
        var text = new StringBuilder(32);
        foreach (var b in digest) text.Append(b.ToString("x2"));
        return text.ToString().PadLeft(32, '0');
    }

    /// <summary>SHA-256 digest as 64 lower-case hexadecimal digits: the integrity check of stored bundle files.</summary>
    public static string CalculateSha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
