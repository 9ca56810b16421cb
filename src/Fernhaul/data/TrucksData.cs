using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>Data asset: the trucks of the shop. A truck's array index is its truck id; truck 0 is owned from the start.</summary>
public class TrucksData : Asset
{
    public Car[] _trucks = [];

    public Car[] Trucks { get => _trucks; set => _trucks = value; }
}
