using Ostrel.Engine;

/// <summary>Base of every table row: a data asset that carries its own key.</summary>
public class TableBase<T> : DataAsset
{
    public T tKey = default!;

    public TableBase() { }
}
