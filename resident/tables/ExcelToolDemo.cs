using Ostrel.Engine;

/// <summary>Prints the two example tables to the log once, when it starts.</summary>
public class ExcelToolDemo : Component
{
    public TSet_Example1? Table1;
    public TSet_Example2? Table2;

    protected override void OnStart()
    {
        EngineLog.Info("Table1 Count: " + Table1!.Count);
        foreach (var pair in Table1)
            EngineLog.Info("Table1 Data: " + pair.Key + " : " + pair.Value);
        EngineLog.Info("Table1 Data 1: Name:" + Table1[1].Name + ", HP:" + Table1[1].HP + ", Attack:" + Table1[1].Attack);
        EngineLog.Info("Table2: Name:" + Table2![Animal.Rabbit].Name + ", Asset:" + Table2[Animal.Rabbit].AssetName + ", Type:" + Table2[Animal.Rabbit].Type);
    }
}
