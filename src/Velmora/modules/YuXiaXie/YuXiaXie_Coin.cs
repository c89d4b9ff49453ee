using Engine;

/// <summary>A chip's tag: what the scripts note on a chip object.</summary>
public sealed class YuXiaXie_Coin : Component
{
    public int CoinType;
    public int PlayerPos;
    public string? TableName;
}
