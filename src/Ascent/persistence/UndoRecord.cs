namespace Ascent.Persistence;

/// <summary>
/// Copies and comparisons of save records for the undo history. A copy owns everything the live game goes on
/// changing (the bag, the notepad, the wall overrides, the story's variables) and shares the per-floor entity maps,
/// which are replaced whole on every save and never changed once stored.
/// </summary>
internal static class UndoRecord
{
    /// <summary>A copy of the record that no later act of the live game can reach.</summary>
    public static SaveStruct Copy(SaveStruct s)
    {
        var floors = new Dictionary<int, Dictionary<string, float[]>>(s.Floors.Count);
        foreach (var (floor, entries) in s.Floors) floors[floor] = entries;
        var walls = new Dictionary<int, Dictionary<int, World.TileTerrian>>(s.FloorWalls.Count);
        foreach (var (floor, cells) in s.FloorWalls) walls[floor] = new Dictionary<int, World.TileTerrian>(cells);
        return new SaveStruct
        {
            isDebug = s.isDebug,
            difficult = s.difficult,
            saveName = s.saveName,
            PlayerGrid = s.PlayerGrid,
            PlayerFloorNum = s.PlayerFloorNum,
            PlayerMaxFloorNum = s.PlayerMaxFloorNum,
            PlayerAttr = (int[]?)s.PlayerAttr?.Clone(),
            Bag = s.Bag == null ? null : new Dictionary<int, int>(s.Bag),
            NotepadActiveIndexes = new List<int>(s.NotepadActiveIndexes),
            Floors = floors,
            FloorWalls = walls,
            SagaBoolVars = new Dictionary<string, bool>(s.SagaBoolVars, StringComparer.Ordinal),
            SagaStringVars = new Dictionary<string, string>(s.SagaStringVars, StringComparer.Ordinal),
            SagaIntVars = new Dictionary<string, int>(s.SagaIntVars, StringComparer.Ordinal),
        };
    }

    /// <summary>
    /// True when two records hold the same game but for where the hero stands: walking alone is no act, so a
    /// step back must change more than the hero's cell.
    /// </summary>
    public static bool SameGame(SaveStruct a, SaveStruct b)
    {
        if (a.isDebug != b.isDebug || a.difficult != b.difficult || a.PlayerFloorNum != b.PlayerFloorNum ||
            a.PlayerMaxFloorNum != b.PlayerMaxFloorNum)
            return false;
        if (!SameArray(a.PlayerAttr, b.PlayerAttr) || !SameMap(a.Bag, b.Bag, zeroIsAbsent: true)) return false;
        if (!a.NotepadActiveIndexes.SequenceEqual(b.NotepadActiveIndexes)) return false;
        if (!SameMap(a.SagaBoolVars, b.SagaBoolVars) || !SameMap(a.SagaIntVars, b.SagaIntVars) ||
            !SameMap(a.SagaStringVars, b.SagaStringVars))
            return false;
        if (a.FloorWalls.Count != b.FloorWalls.Count) return false;
        foreach (var (floor, cells) in a.FloorWalls)
            if (!b.FloorWalls.TryGetValue(floor, out var other) || !SameMap(cells, other)) return false;
        if (a.Floors.Count != b.Floors.Count) return false;
        foreach (var (floor, entries) in a.Floors)
        {
            if (!b.Floors.TryGetValue(floor, out var other)) return false;
            if (ReferenceEquals(entries, other)) continue;
            if (entries.Count != other.Count) return false;
            foreach (var (name, e) in entries)
                if (!other.TryGetValue(name, out var o) || e[0] != o[0] || e[1] != o[1] || e[2] != o[2]) return false;
        }
        return true;
    }

    private static bool SameArray(int[]? a, int[]? b) =>
        ReferenceEquals(a, b) || (a != null && b != null && a.AsSpan().SequenceEqual(b));

    private static bool SameMap<TKey, TValue>(Dictionary<TKey, TValue>? a, Dictionary<TKey, TValue>? b, bool zeroIsAbsent = false)
        where TKey : notnull
    {
        if (ReferenceEquals(a, b)) return true;
        a ??= new Dictionary<TKey, TValue>();
        b ??= new Dictionary<TKey, TValue>();
        var cmp = EqualityComparer<TValue>.Default;
        foreach (var (k, v) in a)
        {
            if (b.TryGetValue(k, out var w)) { if (!cmp.Equals(v, w)) return false; }
            else if (!(zeroIsAbsent && cmp.Equals(v, default!))) return false;
        }
        foreach (var (k, w) in b)
            if (!a.ContainsKey(k) && !(zeroIsAbsent && cmp.Equals(w, default!))) return false;
        return true;
    }
}
