using Game.Data;

namespace Game.Base;

/// <summary>
/// A file stream that scrambles with a one-byte mask: every byte at position 0, 32, 64, ... of the caller's array
/// (the array, not the file, whatever the offset and count) is XORed with <see cref="KEY"/> after a read and,
/// in place, before a write. Data reads back as written only into arrays laid out like the ones written from.
/// </summary>
public class DataStream : FileStream
{
    private const int Stride = 32;

    /// <summary>The mask: setting "DataStreamKey" (0-255), read when the class initialises.</summary>
    public static byte KEY = GameSettings.RequiredByte("DataStreamKey");

    public DataStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
    }

    public DataStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    /// <summary>Reads up to <paramref name="count"/> bytes at <paramref name="offset"/>, then unmasks the array.</summary>
    public override int Read(byte[] array, int offset, int count)
    {
        int read = base.Read(array, offset, count);
        Mask(array);
        return read;
    }

    /// <summary>Masks the array in place (the caller's array stays changed), then writes <paramref name="count"/> bytes.</summary>
    public override void Write(byte[] array, int offset, int count)
    {
        // Check first so a rejected call leaves the caller's array untouched.
        ValidateBufferArguments(array, offset, count);
        Mask(array);
        base.Write(array, offset, count);
    }

    private static void Mask(byte[] array)
    {
        byte key = KEY;
        for (int i = 0; i < array.Length; i += Stride)
        {
            array[i] ^= key;
        }
    }
}
