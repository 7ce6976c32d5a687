using System.Globalization;
using Ostrel.Engine;

/// <summary>Prints the two example tables to the log once, when it starts.</summary>
public class ExcelToolDemo : Component
{
    public TSet_Example1? Table1;
    public TSet_Example2? Table2;

    protected override void OnStart()
    {
        EngineLog.Info("Table1 Count: " + Dec(Table1!.Count));
        foreach (var pair in Table1)
            EngineLog.Info("Table1 Data: " + Dec(pair.Key) + " : " + pair.Value);
        EngineLog.Info("Table1 Data 1: Name:" + Table1[1].Name + ", HP:" + Dec(Table1[1].HP) + ", Attack:" + Dec(Table1[1].Attack));
        EngineLog.Info("Table2: Name:" + Table2![Animal.Rabbit].Name + ", Asset:" + Table2[Animal.Rabbit].AssetName + ", Type:" + Dec(Table2[Animal.Rabbit].Type));
    }

    // Plain decimal whatever the phone's culture.
    private static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
