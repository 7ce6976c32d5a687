/// <summary>
/// Row and set types of two sample tables, one keyed by int and one by Animal, whose member names
/// are what an asset must spell, since numbers are refused for enumerations.
/// </summary>
public enum Animal
{
    Rabbit = 0,
    Tiger = 1,
    Lion = 2,
}

public class Table_Example1 : TableBase<int>
{
    /// <summary>
    /// Separate from the inherited tKey, which is what the index uses.
    /// </summary>
    public int ID;
    public string Name = "";
    public string AssetName = "";
    public int HP;
    public int Attack;
    public int Defence;
}

public class Table_Example2 : TableBase<Animal>
{
    public Animal ID;
    public string Name = "";
    public string AssetName = "";
    public int Type;
    public int Speed;
}

public class TSet_Example1 : TableSet<int, Table_Example1> { }

public class TSet_Example2 : TableSet<Animal, Table_Example2> { }
