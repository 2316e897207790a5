/*
 * Polls the connection each frame through two one-way flags: it waits first for a connection, then
 * for its loss, then opens the dialog and stays idle.
 */
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Net;

namespace Quorlen.UI;

/// <summary>Shows the lost-server dialog once, when a connection that was made goes away.</summary>
public sealed class ShowDialogueOnDisconnect : Component
{
    public NetworkController networkController = null!;
    public GameObject serverDisconnectedDiaglogue = null!;
    public MenuManager menuManager = null!;
    public bool connectionHasBeenEstablished;
    public bool hasDisconnected;

    protected override void Update()
    {
        if (hasDisconnected)
        {
            return;
        }
        // A connection not yet made also reads as not connected, so without this stage the dialog
        // would open while still connecting.
        if (!connectionHasBeenEstablished)
        {
            if (!networkController.IsConnected())
            {
                return;
            }
            connectionHasBeenEstablished = true;
        }
        if (networkController.IsConnected())
        {
            return;
        }
        hasDisconnected = true;
        menuManager.GoToMenu(serverDisconnectedDiaglogue);
    }
}
