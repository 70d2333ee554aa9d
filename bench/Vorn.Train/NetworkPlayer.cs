using Vorn.Computer;
using Vorn.Rules;

namespace Vorn.Train;

/// <summary>The network alone, one ply deep: the player the training games are played by.</summary>
public sealed class NetworkPlayer(NTupleNetwork network) : IMovePicker
{
    public string Name => "one-ply network";

    public long Positions { get; private set; }

    public Move Choose(in GameState state)
    {
        Positions += 4;
        return TdTraining.Choose(network, state, out _) ?? default;
    }
}
