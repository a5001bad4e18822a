/*
 * Declares two pairs of interfaces, one pair for each link technology. A bridge calls down through
 * the library interface and hears back through the callback object it passes to initialize.
 * Operations that return nothing leave their outcome to a later callback, while the getters and
 * sends answer at once. States, modes and failure reasons cross as plain integers, and devices are
 * told apart by address strings. On the Wi-Fi side a group forms before host and client sockets
 * open; the Bluetooth interface has no such step.
 */
namespace BoardRally.Game.Multiplayer.Links;

// The operations and callbacks the bridges expect of the platform's link libraries, with the libraries' own
// names. The desktop libraries implement them over TCP; tests of the bridges script them.

/// <summary>The Bluetooth library: adapter, discovery, a hosted service and its clients, and acknowledged texts.</summary>
public interface IBluetoothLibrary
{
    /// <summary>
    /// The service name and UUID are given here because startHost and startClient take neither, so
    /// this call has to come before both.
    /// </summary>
    void initialize(object activity, IBluetoothCallback callback, string serviceName, string serviceUuid);
    bool isAvailable();
    int getState();
    int getScanMode();
    bool isDiscovering();
    string getAddress();
    string getName();
    void requestEnable();
    void requestDiscoverable(int seconds);
    void queryPairedDevices();
    void discoverDevices();
    void cancelDiscovery();
    void startHost();
    void stopAcceptingNewConnectionsOnHost();
    void hostCloseConnection(string address);
    void cancelHost();
    void startClient(string address);
    void cancelClient();
    bool sendMessageToAll(string message);
    bool sendMessage(string address, string message);
    bool doNeedLocationPermission();
    void requestLocationPermission();
    void clear();
}

/// <summary>Callbacks of the Bluetooth library, called on its own threads.</summary>
public interface IBluetoothCallback
{
    void onStateChanged(int previousState, int newState);
    void onScanModeChanged(int previousScanMode, int newScanMode);
    void onConnectionStateChanged(int previousConnectionState, int newConnectionState);
    void onDiscoveryStarted();
    void onDiscoveryFinished();
    void onDeviceFound(string address, string name);
    void onQueryPairedDevice(string address, string name);
    void onDeviceConnecting(string address, string name);
    void onDeviceConnected(string address, string name);
    void onDeviceDisconnected(string address);
    void onConnectingToHost(string address, string name);
    void onConnectedToHost(string address, string name);
    void onHostDisconnected(string address);
    void onConnectToHostFailed(string address);
    void onMessageReceived(string address, string message);
    /// <summary>
    /// The send calls return only a bool, so the sender must already know the message's number to
    /// match messageId; after a send to all, the address tells which receiver confirmed.
    /// </summary>
    void onMessageConfirmationReceived(int messageId, string address);
    void onAddressUpdated(string address);
    void onServerCancelled();
    void onClientCancelled();
    void onInfo(string message);
    void onError(string script, string method, string message);
}

/// <summary>The Wi-Fi Direct library: Wi-Fi state, peer discovery, groups, the game's sockets and acknowledged texts.</summary>
public interface IWifiP2pLibrary
{
    void initialize(object activity, IWifiP2pCallback callback);
    int getWifiState();
    bool isP2pSupported();
    string getAddress();
    void enableWifi();
    void discoverPeers();
    void stopDiscovery();
    /// <summary>
    /// Leads only to a group: the socket to the host is a separate startClient call, made once
    /// onGroupFormed has given the owner's address.
    /// </summary>
    void connect(string address);
    void cancelConnect();
    void createGroup();
    void startHost(int port);
    void stopAcceptingNewConnectionsOnHost();
    void hostCloseConnection(string address);
    void startClient(string address, int port);
    void disconnect();
    bool sendMessageToAll(string message);
    bool sendMessage(string address, string message);
    void restartWifi();
    void clear();
}

/// <summary>Callbacks of the Wi-Fi Direct library, called on its own threads.</summary>
public interface IWifiP2pCallback
{
    void onWifiStateChanged(int previousState, int newState);
    void onWifiP2pStateChanged(int state);
    void onConnectionChanged(bool isAvailable, bool isConnected);
    void onPeersChanged();
    void onThisDeviceChanged(int status, string name, string macAddress, bool isGroupOwner);
    void onDiscoveryChanged(int discoveryState);
    void onDeviceFound(string address, string name);
    /// <summary>
    /// Decides which side hosts: WifiP2p starts a host when isGroupOwner is true and otherwise
    /// starts a client towards hostAddress.
    /// </summary>
    void onGroupFormed(bool isGroupOwner, string hostAddress);
    void onPeerConnecting(string address, string name);
    void onPeerConnected(string address, string name);
    void onPeerDisconnected(string address);
    void onConnectingToHost(string address, string name);
    void onConnectedToHost(string address, string name);
    void onHostDisconnected(string address);
    void onConnectToHostFailed(string address);
    void onMessageReceived(string address, string message);
    void onMessageConfirmationReceived(int messageId, string address);
    void onAddressUpdated(string address);
    void onServerCancelled();
    void onClientCancelled();
    void onInfo(string message);
    /// <summary>
    /// WifiP2p compares action by its exact text, such as "createGroup", so the spelling is part of
    /// the contract.
    /// </summary>
    void onFailure(string action, int reason);
    /// <summary>
    /// The wording of message matters too, since WifiP2p searches it for known phrases to tell a
    /// normal ending from a problem.
    /// </summary>
    void onError(string script, string method, string message);
}
