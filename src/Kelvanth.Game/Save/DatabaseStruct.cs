namespace Kelvanth.Game.Save;

/// <summary>
/// The saved record of a run. Field names and order are the stored format: each field is an XML element
/// of the same name, in this order.
/// </summary>
public class DatabaseStruct
{
    public int goldAmount;
    public int quality;
    public int topIndex;
    public int bottomIndex;
    public int hellIndex;
    public bool askedReview;
    public bool firstLogin;
    public bool firstItem;
    public bool onFight;
    public bool onHell;
    public bool leavingHell;
    public float gameZoom;
    public float canvasScale;
    public float audioVolume;
    public float musicVolume;
    public string? shipsName;
    public int currentStageX;
    public int currentStageY;
    public List<List<StageCell>> mapGrid = new();
    public List<EventKind> seenEvents = new();
    public List<ItemKind> ownedItems = new();
    public List<ItemKind> passiveItems = new();
    public List<UnitKind> ownedUnits = new();
    public List<int> itemCharges = new();
    public List<int> unitsExp = new();
    public List<int> unitsLevel = new();
}

/// <summary>One cell of the stage window. A value: copies never share state.</summary>
public struct StageCell : IEquatable<StageCell>
{
    public MapKind mapType;
    public int spawnIndex;
    public int prefabIndex;
    public string? mapName;

    public StageCell(MapKind mapType, int spawnIndex, int prefabIndex, string? mapName)
    {
        this.mapType = mapType;
        this.spawnIndex = spawnIndex;
        this.prefabIndex = prefabIndex;
        this.mapName = mapName;
    }

    public readonly bool Equals(StageCell o) => mapType == o.mapType && spawnIndex == o.spawnIndex && prefabIndex == o.prefabIndex && mapName == o.mapName;
    public override readonly bool Equals(object? obj) => obj is StageCell c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(mapType, spawnIndex, prefabIndex, mapName);
    public static bool operator ==(StageCell a, StageCell b) => a.Equals(b);
    public static bool operator !=(StageCell a, StageCell b) => !a.Equals(b);
    public override readonly string ToString() => $"{mapType}:{spawnIndex}:{prefabIndex} {mapName}";
}
