namespace Marlow.Shell;

/// <summary>The boot component; this part holds only the server selection.</summary>
public partial class MainGame
{
    /// <summary>Which server the game talks to; stored as an int by the boot component and the scripts.</summary>
    public enum NetType
    {
        net_Test_In_101 = 1,
        net_Test_In_102 = 2,
        net_Test_In_103 = 3,
        net_Test_Out = 4,
        net_Official = 5,
        net_Office_VPN = 6,
        net_Test_In_Test = 7,
        net_Test_Review = 8,
    }
}
