using im_sdk.listener;

namespace Ostrel.Game
{
    /// <summary>Custom business messages; the game does not follow them.</summary>
    public class CustomBusiness : ICustomBusinessListener
    {
        public void OnRecvCustomBusinessMessage(string? businessMessage) { }
    }
}
