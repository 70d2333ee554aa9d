using System.Buffers.Binary;
using Raylib_cs;

namespace Vorn.Platform.Backend;

/// <summary>
/// Characters outside the font's first set, fetched when text first asks for them: from the font's own file when it
/// has them (Cyrillic, Greek, ...), otherwise from the font fontconfig finds for each one. The font is then made again
/// on another thread with every character found so far, and swapped in between two frames; until then, and for ever
/// when no font has it, the character shows as the stand-in box.
/// </summary>
internal sealed unsafe class GlyphSupply
{
    /// <summary>Characters asked for at most; past that, new ones stay boxes.</summary>
    public const int MaxAsked = 2048;

    private readonly string mainFile;
    private readonly Func<int, (string File, int Index)?> findFont;
    private readonly HashSet<int> asked = [];
    private readonly List<int> waiting = [];
    private Dictionary<int, (string File, int Index)> found = [];
    private Task<(PreparedFont? Font, Dictionary<int, (string File, int Index)> Found)>? building;

    public GlyphSupply(string mainFile, Func<int, (string File, int Index)?>? findFont = null)
    {
        this.mainFile = mainFile;
        this.findFont = findFont ?? SystemFont.ForCharacter;
    }

    /// <summary>Whether characters are asked for or being fetched.</summary>
    public bool Busy => waiting.Count > 0 || building is not null;

    /// <summary>A character the font lacks was to be drawn: it is fetched once (on the frame thread: only noted here).</summary>
    public void Want(int codepoint)
    {
        if (codepoint >= 32 && asked.Count < MaxAsked && asked.Add(codepoint))
        {
            waiting.Add(codepoint);
        }
    }

    /// <summary>
    /// Between frames: starts fetching what was asked for, and hands over the font made with it once it is ready
    /// (null meanwhile, and when nothing new was found).
    /// </summary>
    public PreparedFont? Poll()
    {
        if (building is { IsCompleted: true } done)
        {
            building = null;
            if (done.IsCompletedSuccessfully)
            {
                var (font, known) = done.Result;
                found = known;
                if (font is not null)
                {
                    return font;
                }
            }
        }

        if (building is null && waiting.Count > 0)
        {
            var batch = waiting.ToArray();
            waiting.Clear();
            var known = new Dictionary<int, (string File, int Index)>(found);
            building = Task.Run(() => Build(batch, known));
        }

        return null;
    }

    /// <summary>Waits for the font being made (tests).</summary>
    internal PreparedFont? WaitAndPoll()
    {
        for (var i = 0; i < 4 && Busy; i++)
        {
            building?.Wait(TimeSpan.FromSeconds(10));
            if (Poll() is { } font)
            {
                return font;
            }

            building?.Wait(TimeSpan.FromSeconds(10));
        }

        return Poll();
    }

    private (PreparedFont?, Dictionary<int, (string File, int Index)>) Build(int[] batch, Dictionary<int, (string File, int Index)> known)
    {
        var before = known.Count;
        var rest = new List<int>(batch);
        Find(mainFile, 0, rest, known);
        foreach (var c in rest.ToArray())
        {
            if (rest.Contains(c) && findFont(c) is { } offer && offer.File != mainFile)
            {
                Find(offer.File, offer.Index, rest, known);
            }
        }

        return (known.Count == before ? null : Make(known), known);
    }

    // Which of the characters left the file has: those are known to come from it, and leave the list.
    private static void Find(string file, int index, List<int> left, Dictionary<int, (string File, int Index)> known)
    {
        if (left.Count == 0)
        {
            return;
        }

        var glyphs = Load(file, index, [.. left]);
        if (glyphs.Pointer == null)
        {
            return;
        }

        for (var i = 0; i < glyphs.Count; i++)
        {
            if (glyphs.Pointer[i].AdvanceX > 0 && glyphs.Pointer[i].Image.Data != null)
            {
                known[glyphs.Pointer[i].Value] = (file, index);
                left.Remove(glyphs.Pointer[i].Value);
            }
        }

        Raylib.UnloadFontData(glyphs.Pointer, glyphs.Count);
    }

    // The whole font again: the first set from the main file, then each file's characters found.
    private PreparedFont? Make(Dictionary<int, (string File, int Index)> known)
    {
        var first = RaylibCanvas.Codepoints().Where(c => !known.ContainsKey(c));
        var groups = new Dictionary<(string File, int Index), List<int>> { [(mainFile, 0)] = [.. first] };
        foreach (var (c, from) in known)
        {
            if (!groups.TryGetValue(from, out var list))
            {
                groups[from] = list = [];
            }

            list.Add(c);
        }

        var parts = new List<(nint Pointer, int Count)>();
        var total = 0;
        foreach (var ((file, index), codepoints) in groups)
        {
            var loaded = Load(file, index, [.. codepoints]);
            if (loaded.Pointer != null)
            {
                parts.Add(((nint)loaded.Pointer, loaded.Count));
                total += loaded.Count;
            }
        }

        if (total == 0)
        {
            return null;
        }

        // One array of every glyph; the parts' own arrays go, their pictures now belong to it.
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var at = 0;
        foreach (var (pointer, count) in parts)
        {
            Buffer.MemoryCopy((void*)pointer, all + at, (long)(total - at) * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            at += count;
            Raylib.MemFree((void*)pointer);
        }

        return PreparedFont.FromGlyphs(mainFile, all, total);
    }

    private readonly struct Loaded(GlyphInfo* pointer, int count)
    {
        public GlyphInfo* Pointer { get; } = pointer;

        public int Count { get; } = count;
    }

    private static Loaded Load(string file, int index, int[] codepoints)
    {
        if (ReadFace(file, index) is not { } data)
        {
            return default;
        }

        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            return new Loaded(Raylib.LoadFontData(d, data.Length, RaylibCanvas.FontBaseSize, cp, codepoints.Length, FontType.Default), codepoints.Length);
        }
    }

    /// <summary>
    /// A font file's bytes, with face <paramref name="index"/> of a collection (.ttc) made its only face: its table
    /// directory moved to the start, where a single font's is (the tables' offsets count from the file's start, so
    /// they stay right). Null when the file cannot be read or is not a font.
    /// </summary>
    internal static byte[]? ReadFace(string file, int index)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length is < 12 or > 64L << 20)
            {
                return null;
            }

            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366)
        {
            return data;
        }

        var faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= faces || 12 + 4L * (index + 1) > data.Length)
        {
            return null;
        }

        var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        if (offset + 12L > data.Length)
        {
            return null;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset + 4));
        var length = 12 + 16 * tables;
        if (offset + (long)length > data.Length)
        {
            return null;
        }

        data.AsSpan((int)offset, length).CopyTo(data);
        return data;
    }
}
