namespace MissionSystemV2;

/// <summary>What an objective counts. The numeric values are stored in mission data: never renumber.</summary>
public enum MissionType
{
    /// <summary>A destroyed police car or cop.</summary>
    DestroyCops = 0,

    /// <summary>A broken shop (an item type: the run places them).</summary>
    DestroyShops = 1,

    /// <summary>A broken cop tower (an item type).</summary>
    DestoryCopTower = 2,

    /// <summary>A broken water tower (an item type).</summary>
    DestoryWaterTower = 3,

    /// <summary>One per scored second.</summary>
    Survive = 4,

    /// <summary>A broken gate (an item type).</summary>
    Gates = 5,
}

/// <summary>How an objective compares its progress with its target.</summary>
public enum MissionOperator
{
    BIGGER_EQUALS = 0,
    SMALLER_EQUALS = 1,
}

public static class MissionTypes
{
    /// <summary>True for the types whose objectives need items placed on the map.</summary>
    public static bool IsItemType(this MissionType type) =>
        type is MissionType.DestroyShops or MissionType.DestoryCopTower or MissionType.DestoryWaterTower or MissionType.Gates;
}
