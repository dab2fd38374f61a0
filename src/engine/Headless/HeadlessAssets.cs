/*
 * Takes a picture's size from its PNG header and a sound's length from AudioFileInfo; when either
 * comes back null, the load logs an error and returns a 64 by 64 placeholder or a zero-length
 * clip, so the caller still gets an object.
 */
using System.Buffers.Binary;

namespace Whistlestop.Engine;

/// <summary>Reads only what the game logic needs: a picture's size and a sound's length, from the real files.</summary>
public sealed class HeadlessAssets : IAssetLoader
{
    public Texture LoadTexture(string fullPath)
    {
        var size = PngSize(fullPath);
        if (size is { } s) return new Texture(fullPath, s.Width, s.Height);
        Debug.LogError($"Picture {fullPath} is missing or unreadable; a placeholder is shown.");
        return new Texture(fullPath, 64, 64, isPlaceholder: true);
    }

    public AudioClip LoadClip(string fullPath)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(fullPath);
        var length = AudioFileInfo.ReadLength(fullPath);
        if (length is { } l) return new AudioClip(name, l, fullPath);
        Debug.LogError($"Sound {fullPath} is missing or unreadable; it stays silent.");
        return new AudioClip(name, 0f, fullPath);
    }

    public static (int Width, int Height)? PngSize(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[24];
            // A PNG opens with an 8-byte signature, then the first chunk's length and type (4
            // bytes each), so width sits at byte 16 and height at 20, big-endian: 00 00 05 00
            // reads as 1280.
            if (f.Read(head) < 24 || !head[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return null;
            return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
