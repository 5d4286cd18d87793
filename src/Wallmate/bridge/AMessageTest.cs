/// <summary>
/// Debug keys that inject sample host messages, each exactly as if the host had sent it. Every key that
/// went down in a frame sends its text, in the order below.
/// </summary>
public sealed class AMessageTest : Component
{
    private static readonly (KeyCode Key, string Text)[] Samples =
    [
        (KeyCode.S, "{\"msgID\":1010,\"sceneName\":\"gamespace\",\"config\":\"\",\"isModel3D\":false}"),
        (KeyCode.Q, "{\"msgID\":1000,\"type\":0,\"motionId\":4001}"),
        (KeyCode.W, "{\"msgID\":1000,\"type\":0,\"motionId\":4009}"),
        (KeyCode.E, "{\"msgID\":1000,\"type\":0,\"motionId\":4017}"),
        (KeyCode.R, "{\"msgID\":1000,\"type\":0,\"motionId\":4018}"),
        (KeyCode.T, "{\"msgID\":1000,\"type\":0,\"motionId\":4019}"),
        (KeyCode.Y, "{\"msgID\":1000,\"type\":0,\"motionId\":4021}"),
    ];

    protected override void OnFrame()
    {
        InputState input = Runtime.Input;
        foreach ((KeyCode key, string text) in Samples)
        {
            if (input.GetKeyDown(key))
            {
                AndroidMessageManager.Instance.OnMessage(text);
            }
        }
    }
}
