using System.Globalization;
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net.Wire;
using Quorlen.Profile;

namespace Quorlen.Net;

/// <summary>
/// The connection to the game server: says hello when created (with a matchmaker, once it has named the
/// room's server); each frame watches for silence, queues and applies what arrived, sends the steering
/// input at most 30 times a second and tags the player's snake.
/// </summary>
/// <remarks>
/// Every datagram is verified before it is queued; one that fails is dropped with one debug line and
/// does not count as word from the server. Queued messages are views over their own received bytes.
/// The hello asks for <see cref="protocol"/>; world datagrams of either form are applied whatever the server
/// answered, and each compact one only when it is newer than every one applied before (a late one is
/// dropped, as one that is malformed is), which every input then acknowledges.
/// </remarks>
public sealed class NetworkController : Component
{
    public const int UPDATE_RATE = 30;
    public const float TIME_OUT = 5.0f;
    public const string ReceivedPlayerIdPrefix = "Received player ID: ";
    public const string DroppedDatagramPrefix = "Dropped a malformed datagram of ";
    public const string DroppedCompactPrefix = "Dropped a compact datagram: ";
    public const string DroppedLatePrefix = "Dropped a late compact datagram, sequence ";
    public const string MatchmakerFailedPrefix = "No room from the matchmaker at ";

    /// <summary>Seconds between hellos while the server has not answered.</summary>
    public const float HelloRetryPeriod = 0.5f;

    private const float SendPeriod = 1f / UPDATE_RATE;
    private const float MinDirectionLength = 0.00001f;

    public LinkingContext linkingContext = null!;
    public ReplicationManager replicationManager = null!;
    public IPlayerSteering inputManager = null!;
    public GameWorld gameWorld = null!;
    public GameObject lostConnectionDialogue = null!;
    public GameObject connectionFailedDialogue = null!;
    public GameObject loadingScreen = null!;

    /// <summary>The loading screen's and the failed dialog's lines, which the matchmaker's outcome rewrites.</summary>
    public Text? loadingMessage;
    public Text? connectionFailedMessage;

    /// <summary>The server's address; the game's configuration unless the scene was told another, or the matchmaker's answer.</summary>
    public string remoteHostName = GameConfig.REMOTE_HOST_NAME;
    public int remoteHostPort = GameConfig.REMOTE_HOST_PORT;

    /// <summary>The matchmaker to ask for a room before the hello; none to say hello to the server above at once.</summary>
    public Uri? matchmaker;
    public TimeSpan matchmakerTimeout = MatchmakerClient.DefaultTimeout;

    /// <summary>The form of the protocol the hello asks for: <see cref="CompactForm.Version"/>, or 0 for the full form.</summary>
    public byte protocol = CompactForm.Version;

    public int playerID = -1;
    public bool isConnected;
    public float timeSinceLastSentInputPacket;
    public float timeSinceLastReceivedPacket;

    private readonly ClientMessageConstructor clientMessageConstructor = new();
    private readonly CompactAcks acks = new();
    private readonly Queue<ServerMessage> messageQueue = new();
    private IUdpClient? udpc;
    private float timeSinceHello;
    private CancellationTokenSource? matchmaking;

    /// <summary>Datagrams taken, and those dropped (malformed, or compact and late), since the scene began; each counts once.</summary>
    public long DatagramsReceived { get; private set; }

    public long DatagramsDropped { get; private set; }

    /// <summary>The form the server's last hello answered: <see cref="CompactForm.Version"/>, or 0 for the full form (and before any answer).</summary>
    public byte AgreedProtocol { get; private set; }

    /// <summary>The compact session's secret that every input carries; 0 outside one.</summary>
    public ulong SessionSecret { get; private set; }

    /// <summary>The newest compact datagram applied since the server's hello, 0 for none; every input carries it.</summary>
    public uint Ack => acks.Ack;

    /// <summary>Bit k: whether compact datagram <see cref="Ack"/> − 1 − k was applied.</summary>
    public ulong AckBits => acks.Bits;

    public bool IsConnected() => isConnected;

    /// <summary>The loading screen's line while the hello is out.</summary>
    public static string ConnectingText(string host, int port) => "Connecting to " + host + ":" + port.ToString(CultureInfo.InvariantCulture) + " …";

    /// <summary>The loading screen's line while the matchmaker is asked.</summary>
    public static string FindingRoomText(Uri matchmaker)
    {
        ArgumentNullException.ThrowIfNull(matchmaker);
        return "Finding a room at " + matchmaker.Authority + " …";
    }

    /// <summary>The player's own snake, or none before the hello or while the server does not list it.</summary>
    public INetworkGameObject? GetLocalPlayer() => playerID == -1 ? null : linkingContext.GetGameObject(playerID);

    public void ReplicateState(ServerWorldState state)
    {
        if (isConnected)
        {
            replicationManager.ReceiveReplicatedGameObjects(state);
        }
    }

    public void Connect()
    {
        loadingScreen.SetActive(false);
        isConnected = true;
    }

    public void Disconnect()
    {
        loadingScreen.SetActive(false);
        if (isConnected)
        {
            isConnected = false;
            lostConnectionDialogue.SetActive(true);
        }
        else
        {
            connectionFailedDialogue.SetActive(true);
        }
    }

    protected override void Awake()
    {
        if (matchmaker is null)
        {
            InitConnection();
        }
        else
        {
            AskMatchmaker(matchmaker);
        }
    }

    protected override void Update()
    {
        // Without a socket (the matchmaker not yet answered, or no connection made) there is nothing to watch.
        if (udpc is null)
        {
            return;
        }
        CheckTimeout();
        MaybeResendHello();
        ReadPacketsToQueue();
        if (!ProcessQueuedMessages() || !MaybeSendInputPacket())
        {
            return;
        }
        TagLocalPlayer();
    }

    protected override void LateUpdate() => LogThrottle.Of(Engine).Flush();

    protected override void OnDestroyed()
    {
        // The match is over: the socket goes with it, and nothing more is sent or asked.
        udpc?.Dispose();
        udpc = null;
        matchmaking?.Cancel();
        matchmaking?.Dispose();
        matchmaking = null;
    }

    /// <summary>The request runs off the frame; its answer is handed back inside one, and only then is the socket opened.</summary>
    private void AskMatchmaker(Uri address)
    {
        matchmaking = new CancellationTokenSource();
        ContinueInFrame(MatchmakerClient.JoinAsync(address, matchmakerTimeout, matchmaking.Token), answer =>
        {
            matchmaking?.Dispose();
            matchmaking = null;
            if (answer.Outcome != MatchmakerOutcome.Room)
            {
                Log.Debug(MatchmakerFailedPrefix + address.Authority + ": " + answer.Detail);
                ShowConnectionFailed(answer.PlayerMessage);
                return;
            }
            Log.Debug($"The matchmaker at {address.Authority} named {answer.Detail}.");
            remoteHostName = answer.Host;
            remoteHostPort = answer.Port;
            loadingMessage?.text = ConnectingText(answer.Host, answer.Port);
            // The silence the time-out counts starts with the hello, not with the scene.
            timeSinceLastReceivedPacket = 0f;
            InitConnection();
        });
    }

    private void ShowConnectionFailed(string? message = null)
    {
        loadingScreen.SetActive(false);
        if (message is not null)
        {
            connectionFailedMessage?.text = message;
        }
        connectionFailedDialogue.SetActive(true);
    }

    private void InitConnection()
    {
        try
        {
            udpc = Engine.OpenUdpClient(remoteHostName, remoteHostPort);
            SendServerHello();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or ArgumentException or ObjectDisposedException)
        {
            Log.Debug($"No connection to {remoteHostName}:{remoteHostPort}: {e.Message}");
            ShowConnectionFailed();
        }
    }

    private void SendServerHello()
    {
        PlayerProfile profile = PlayerProfile.Instance!;
        udpc!.Send(clientMessageConstructor.ConstructClientHello(ClientMessageType.ClientHello, unchecked((ushort)profile.skin), profile.nickname, protocol));
    }

    /// <summary>
    /// The hello again, every <see cref="HelloRetryPeriod"/> until the server's hello comes: one lost hello must
    /// not mean no match. The server takes repeats from one endpoint as one player.
    /// </summary>
    private void MaybeResendHello()
    {
        if (playerID != -1 || udpc is null || connectionFailedDialogue.ActiveSelf)
        {
            return;
        }
        timeSinceHello += Time.DeltaTime;
        if (timeSinceHello < HelloRetryPeriod)
        {
            return;
        }
        timeSinceHello = 0f;
        try
        {
            SendServerHello();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // Nothing listening there answers each retry with a refusal: once a second is news enough.
            LogThrottle.Of(Engine).Debug("Sending the hello to the server failed: ", e.Message);
        }
    }

    private void CheckTimeout()
    {
        timeSinceLastReceivedPacket += Time.DeltaTime;
        if (timeSinceLastReceivedPacket > TIME_OUT)
        {
            Disconnect();
        }
    }

    private void ReadPacketsToQueue()
    {
        try
        {
            IUdpClient socket = udpc ?? throw new InvalidOperationException("There is no socket.");
            while (socket.Available > 0)
            {
                byte[] datagram = socket.Receive();
                var buffer = new ByteBuffer(datagram);
                if (!WireVerifier.VerifyServerMessage(buffer))
                {
                    DatagramsDropped++;
                    LogThrottle.Of(Engine).Debug(DroppedDatagramPrefix, datagram.Length.ToString(CultureInfo.InvariantCulture) + " bytes.");
                    continue;
                }
                messageQueue.Enqueue(ServerMessage.GetRootAsServerMessage(buffer));
            }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Debug("Receiving from the server failed: " + e.Message);
            lostConnectionDialogue.SetActive(true);
        }
    }

    /// <summary>False when applying a message failed: the rest of this frame's steps wait, the queue goes on next frame.</summary>
    private bool ProcessQueuedMessages()
    {
        while (messageQueue.TryDequeue(out ServerMessage message))
        {
            bool taken;
            try
            {
                taken = ProcessMessage(message);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Applying a message from the server");
                Count(taken: true);
                return false;
            }
            Count(taken);
        }
        return true;
    }

    /// <summary>A datagram taken is word from the server; one dropped is not.</summary>
    private void Count(bool taken)
    {
        if (taken)
        {
            DatagramsReceived++;
            timeSinceLastReceivedPacket = 0f;
        }
        else
        {
            DatagramsDropped++;
        }
    }

    /// <summary>False when the message was dropped unapplied.</summary>
    private bool ProcessMessage(ServerMessage message)
    {
        switch (message.MsgType)
        {
            case ServerMessageType.ServerWorldState when message.Msg<ServerWorldState>() is { } state:
                ReplicateState(state);
                return true;
            case ServerMessageType.CompactWorldState when message.Msg<CompactWorldState>() is { } compact:
                return ReplicateCompactState(compact);
            case ServerMessageType.ServerHello when message.Msg<ServerHello>() is { } hello:
                ProcessServerHello(hello);
                return true;
            default:
                return true;
        }
    }

    private bool ReplicateCompactState(CompactWorldState state)
    {
        if (!isConnected)
        {
            return true;
        }
        uint sequence = state.Sequence;
        if (!acks.IsNewer(sequence))
        {
            LogThrottle.Of(Engine).Debug(DroppedLatePrefix, sequence.ToString(CultureInfo.InvariantCulture) + ".");
            return false;
        }
        if (!replicationManager.ReceiveReplicatedGameObjects(state, out string? problem))
        {
            LogThrottle.Of(Engine).Debug(DroppedCompactPrefix, problem);
            return false;
        }
        acks.Take(sequence);
        return true;
    }

    /// <summary>
    /// The server's answer: the player's id, and the form it speaks from now on with its secret. It then takes
    /// the client to hold nothing, so acknowledgements start afresh.
    /// </summary>
    private void ProcessServerHello(ServerHello hello)
    {
        playerID = hello.ClientId;
        Log.Debug(ReceivedPlayerIdPrefix + playerID.ToString(CultureInfo.InvariantCulture));
        AgreedProtocol = hello.Protocol == CompactForm.Version ? CompactForm.Version : (byte)0;
        SessionSecret = AgreedProtocol == CompactForm.Version ? hello.Secret : 0;
        if (AgreedProtocol == CompactForm.Version)
        {
            // A hello answered again (the first answer was slow) starts the server's picture of this client afresh.
            replicationManager.ForgetAll();
        }
        acks.Reset();
        gameWorld.worldRadius = GameConfig.WORLD_RADIUS_REMOTE;
        Connect();
    }

    /// <summary>False when the send failed: the timer keeps its value so that the next frame tries again.</summary>
    private bool MaybeSendInputPacket()
    {
        timeSinceLastSentInputPacket += Time.DeltaTime;
        if (timeSinceLastSentInputPacket > SendPeriod)
        {
            try
            {
                SendInputPacket();
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                Log.Debug("Sending input to the server failed: " + e.Message);
                return false;
            }
            timeSinceLastSentInputPacket = 0f;
        }
        return true;
    }

    private void SendInputPacket()
    {
        if (!isConnected || udpc is null)
        {
            return;
        }
        Vector2 direction = inputManager.TargetDirection();
        bool turbo = inputManager.IsTurbo();
        AtrociousRotateFunctionToKeepToDeadline(direction);
        Vector2 unit = direction.Length() <= MinDirectionLength ? Vector2.Zero : Vector2.Normalize(direction);
        udpc.Send(clientMessageConstructor.ConstructClientInputState(
            ClientMessageType.ClientInputState, unchecked((ushort)playerID), 0, new Vector3(unit, 0f), turbo, acks.Ack, acks.Bits, SessionSecret));
    }

    /// <summary>Turns the player's snake at once, ahead of the server's answer; its backbone is the server's.</summary>
    /// <remarks>Without a direction there is nothing to turn toward (a look along nothing would face the snake out of the world plane).</remarks>
    private void AtrociousRotateFunctionToKeepToDeadline(Vector2 direction)
    {
        if (direction.Length() > MinDirectionLength && Engine.FindWithTag(Tags.Player)?.GetComponent<SnakeState>() is { } snake)
        {
            snake.TurnTowards(direction, 8f * Time.DeltaTime);
        }
    }

    private void TagLocalPlayer()
    {
        if (GetLocalPlayer() is { IsDestroyed: false } player)
        {
            player.GameObject.Tag = Tags.Player;
        }
    }
}
