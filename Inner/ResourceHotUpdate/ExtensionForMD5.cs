using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 digests of texts, files and folders, as hexadecimal texts.</summary>
public static class ExtensionForMD5
{
    // Large reads keep a digest near the hash function's own speed.
    private const int ReadBlockSize = 1024 * 1024;

    /// <summary>The MD5 of the text's UTF-8 bytes, as 32 upper-case hexadecimal digits.</summary>
    public static string GetMD5HashFromString(string sInput)
    {
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(sInput)));
    }

    /// <summary>
    /// The MD5 of the file's bytes, as 32 lower-case hexadecimal digits. The file is read while
    /// others may read and write it; a file that cannot be opened or read raises the error.
    /// </summary>
    public static string GetMD5HashFromFile(string filePath)
    {
        using var file = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
        byte[] block = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
        try
        {
            // A file that fits one block, as most do, is hashed in one call, without a hash object.
            int first = Fill(file, block, 0);
            Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
            if (first < block.Length)
            {
                MD5.HashData(block.AsSpan(0, first), digest);
                return Convert.ToHexStringLower(digest);
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long offset = 0;
            for (int read = first; read > 0; read = RandomAccess.Read(file, block, offset))
            {
                hash.AppendData(block, 0, read);
                offset += read;
            }

            hash.GetHashAndReset(digest);
            return Convert.ToHexStringLower(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    /// <summary>
    /// One MD5 over every file below the folder, as 32 lower-case hexadecimal digits: for each file
    /// in culture-aware order of the full paths, its path relative to the folder in lower case
    /// (UTF-8), then its content. A folder without files gives the MD5 of no bytes.
    /// </summary>
    public static string GetMD5FromFolder(string folderPath)
    {
        string[] files = Directory.GetFiles(folderPath, "*.*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.CurrentCulture);

        // The listed paths begin with the folder path as given; a trailing separator is part of it.
        int prefixLength = Path.EndsInDirectorySeparator(folderPath) ? folderPath.Length : folderPath.Length + 1;

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (string file in files)
        {
            string relativePath = file[prefixLength..].ToLower(CultureInfo.CurrentCulture);
            hash.AppendData(Encoding.UTF8.GetBytes(relativePath));
            AppendFile(hash, file);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // Reads from the start until the block is full or the file ends; returns the bytes read.
    private static int Fill(Microsoft.Win32.SafeHandles.SafeFileHandle file, byte[] block, long offset)
    {
        int filled = 0;
        int read;
        while (filled < block.Length && (read = RandomAccess.Read(file, block.AsSpan(filled), offset + filled)) > 0)
        {
            filled += read;
        }

        return filled;
    }

    private static void AppendFile(IncrementalHash hash, string filePath)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        byte[] block = ArrayPool<byte>.Shared.Rent(ReadBlockSize);
        try
        {
            int read;
            while ((read = file.Read(block, 0, ReadBlockSize)) > 0)
            {
                hash.AppendData(block, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }
}
