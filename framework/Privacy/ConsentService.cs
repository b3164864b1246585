/*
 * Mediates between the configured consent views, the status controller and listeners. Initialize
 * creates the controller, builds the view table and starts the automatic asking, which goes
 * through AskForConsentAsync for kinds still Unknown. AskForConsentAsync and
 * OpenConsentManagementAsync both take a snapshot of the statuses, show views and pass the answers
 * to ApplyStates, which stores, announces and saves the differences. Until a controller exists,
 * status reads give Unknown and SetConsentStatus does nothing. ConsentType is a bit mask: a view
 * may cover several kinds, while a status belongs to a single kind.
 */
using Quorvin.Data;
using Quorvin.FilteredLoggerConfigurator;
using Quorvin.Privacy.Data;
using Quorvin.Utility;

namespace Quorvin.Privacy;

/// <summary>
/// Knows, for each kind of consent, whether the user granted it, denied it or was never asked. Asks through the
/// consent views configured in the "consent" node, stores the answers through the status controller and announces
/// every change. Keeps no status of its own. Its waits resume on the main thread.
/// </summary>
[InitializeAfterServices(typeof(IEngineHost), typeof(ILoggerConfiguratorService), typeof(IDataService))]
public sealed class ConsentService : CoreService, IConsentService
{
    private const string ServiceName = nameof(ConsentService);
    private const string AskMethod = nameof(AskForConsentAsync);

    private ConsentConfigNode? configNode;
    private ConsentStatusController? consentStatusController;
    /// <summary>
    /// Holds only views named by configuration entries; the management view is in it only if an
    /// entry names it too.
    /// </summary>
    private readonly List<ConsentViewInfo> consentViewsInfo = [];
    /// <summary>
    /// Union of the masks of the entries BuildViewTable accepted; AskForConsentAsync refuses a
    /// request with any bit outside it.
    /// </summary>
    private ConsentType supportedConsentTypes;
    /// <summary>
    /// Null when no management view is named or its class is not registered. May be the same object
    /// as an element of consentViewsInfo.
    /// </summary>
    private ConsentViewInfo? consentConfigurationView;

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The kinds that have a usable view.</summary>
    public ConsentType SupportedConsentTypes => supportedConsentTypes;

    /// <summary>The views in asking order.</summary>
    public IReadOnlyList<ConsentViewInfo> ConsentViewsInfo => consentViewsInfo;

    /// <summary>The automatic asking started at initialisation; completed when it is over (tests wait for it).</summary>
    public Task AutomaticAsking { get; private set; } = Task.CompletedTask;

    protected override void Initialize()
    {
        if (!Core.Config.ContainsPropertyTreeKey(ConsentConfigNode.ConfigKey))
        {
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", nameof(ConsentConfigNode), ServiceName);
            // Leaves the controller null and no kind supported, so a later request for any kind
            // ends in an error result.
            return;
        }
        configNode = Core.Config.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey);
        consentStatusController = new ConsentStatusController(configNode.consentStatusDataTypeName);
        consentStatusController.ConsentStatusChanged += OnControllerStatusChanged;
        BuildViewTable(configNode);
        // Comes last because the asking reads the view table and the supported kinds. It is not
        // awaited here, so views may still be open after Initialize has returned.
        AutomaticAsking = AskForConsentAutomatically(configNode, consentStatusController);
    }

    protected override void Deinitialize()
    {
        consentViewsInfo.Clear();
        consentConfigurationView = null;
        supportedConsentTypes = ConsentType.None;
        // Null when Initialize found no consent node; there is then nothing to unsubscribe or
        // detach.
        if (consentStatusController == null) return;
        consentStatusController.ConsentStatusChanged -= OnControllerStatusChanged;
        consentStatusController.Detach();
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!ConsentTypeValues.IsSingle(consentType))
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.",
                ServiceName, nameof(GetConsentStatus), nameof(consentType));
            // The same value as for a kind never asked about; only the logged warning tells the
            // two apart.
            return ConsentStatus.Unknown;
        }
        return consentStatusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        ConsentStatusController? controller = consentStatusController;
        if (controller == null) return;
        // Splits a mask so that the controller gets one call per kind. Nothing is announced or
        // saved directly here: listeners hear of it through OnControllerStatusChanged when the
        // controller raises its event.
        foreach (ConsentType single in ConsentTypeValues.In(consentType)) controller.SetConsentStatus(single, consentStatus);
    }

    /// <summary>
    /// Shows the views that overlap the request one after another and applies the answers only
    /// after the last has succeeded. An error from any view therefore ends the call with the
    /// answers of the earlier views neither stored nor announced.
    /// </summary>
    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        // With supported bits 011 and a request of 110, 110 & ~011 leaves 100, and the whole
        // request is refused before any view is shown, its supported part included.
        ConsentType unsupported = consentType & ~supportedConsentTypes;
        if (unsupported != ConsentType.None)
        {
            Log.ErrorFormat("{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                [ServiceName, AskMethod, unsupported, supportedConsentTypes, nameof(ConsentConfigNode)]);
            return ConsentViewResult.FromError("Unable to ask for consent. Unsupported consent type.");
        }
        ConsentStatusController? controller = consentStatusController;
        // The snapshot below has to follow this wait, since ApplyStates compares the answers with
        // it to decide what changed.
        if (controller != null) await controller.WaitForInitialization().OnMainThread();

        Dictionary<ConsentType, ConsentStatus> remembered = CurrentStatuses();
        var collected = new List<ConsentState>();
        // Walks a copy because Deinitialize can clear the list while a view is awaited, and going
        // on with a changed list would throw.
        foreach (ConsentViewInfo info in consentViewsInfo.ToArray())
        {
            // One shared bit is enough. The view is then shown for all the kinds configured for
            // it, including those not in the request.
            if ((info.consentType & consentType) == 0) continue;
            string viewName = info.consentViewType.Name;
            Log.InfoFormat("{0} {1} for type {2} using view {3}.", [ServiceName, AskMethod, info.consentType, viewName]);

            IConsentView view = info.consentViewType.Create();
            // Checks the configuration against what the view itself declares: a view configured
            // for 011 that supports only 001 leaves 010 and ends the request.
            ConsentType missing = info.consentType & ~view.SupportedConsentTypes;
            if (missing != ConsentType.None)
            {
                Log.ErrorFormat("{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                    [ServiceName, AskMethod, viewName, missing, consentType, nameof(ConsentConfigNode)]);
                return ConsentViewResult.FromError("Configuration error. Invalid consent type for view.");
            }

            ConsentViewResult result = await view.Show(StatesOf(info.consentType)).OnMainThread();
            Log.Info(() => DescribeResult(info, viewName, result));
            if (!result.IsSuccess) return result;
            collected.AddRange(result.ConsentsStates);
        }
        ApplyStates(remembered, collected);
        return ConsentViewResult.FromStates(collected);
    }

    /// <summary>
    /// Hands the management view the current status of each kind in ConsentType.All, answered or
    /// not, so that earlier answers can be changed. An error result leaves the statuses as they
    /// were.
    /// </summary>
    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        ConsentViewInfo? info = consentConfigurationView;
        if (info == null) return ConsentViewResult.FromError("Configuration consent view is not configured.");
        Dictionary<ConsentType, ConsentStatus> remembered = CurrentStatuses();
        IConsentView view = info.consentViewType.Create();
        ConsentViewResult result = await view.Show(StatesOf(ConsentType.All)).OnMainThread();
        if (result.IsSuccess) ApplyStates(remembered, result.ConsentsStates);
        return result;
    }

    /// <summary>
    /// Merges entries by view name: two entries with masks 001 and 100 for the same view give one
    /// ConsentViewInfo with 101, shown once. A skipped entry adds nothing to the supported kinds,
    /// so a kind named only in skipped entries cannot be asked for.
    /// </summary>
    private void BuildViewTable(ConsentConfigNode node)
    {
        var byName = new Dictionary<string, ConsentViewInfo>(StringComparer.Ordinal);
        var inOrder = new List<ConsentViewInfo>();
        foreach (ConsentTypeViewConfiguration? entry in node.consentTypeViewConfigurations ?? [])
        {
            if (entry == null || string.IsNullOrEmpty(entry.consentViewTypeName)) continue;
            if ((entry.consentType & ~ConsentType.All) != 0)
            {
                Log.ErrorFormat("{0} consent type '{1}' of view '{2}' is not a consent type. Check '{3}'.",
                    [ServiceName, entry.consentType, entry.consentViewTypeName, nameof(ConsentConfigNode)]);
                continue;
            }
            ConsentViewInfo? info = FindOrCreateInfo(byName, entry.consentViewTypeName, inOrder);
            if (info == null) continue;
            info.consentType |= entry.consentType;
            supportedConsentTypes |= entry.consentType;
        }
        // A stable sort: views of equal priority keep the order in which they were configured.
        consentViewsInfo.Clear();
        // Sorting has to wait until all entries are merged, because the priority is taken from the
        // complete mask of each view.
        consentViewsInfo.AddRange(inOrder.OrderBy(static i => ConsentTypeValues.PriorityIndex(i.consentType)));

        // The null list keeps the management view out of the asking order, while a view already
        // named by an entry is reused.
        if (!string.IsNullOrEmpty(node.consentManagementViewTypeName))
            consentConfigurationView = FindOrCreateInfo(byName, node.consentManagementViewTypeName, null);
    }

    /// <summary>
    /// Returns the one info per view name, creating it on first use, or null after logging when the
    /// name is not registered. A new info starts without kinds from the configuration; the caller
    /// adds them.
    /// </summary>
    private static ConsentViewInfo? FindOrCreateInfo(Dictionary<string, ConsentViewInfo> byName, string name, List<ConsentViewInfo>? inOrder)
    {
        if (byName.TryGetValue(name, out ConsentViewInfo? info))
        {
            // Without the Contains check, a view named by several entries would be listed, and so
            // shown, more than once.
            if (inOrder != null && !inOrder.Contains(info)) inOrder.Add(info);
            return info;
        }
        TypeNameRegistry<IConsentView>.Entry? type = ConsentClasses.Views.Find(name);
        if (type == null)
        {
            Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", ServiceName, name, nameof(ConsentConfigNode));
            return null;
        }
        info = new ConsentViewInfo(type);
        byName[name] = info;
        inOrder?.Add(info);
        return info;
    }

    private async Task AskForConsentAutomatically(ConsentConfigNode node, ConsentStatusController controller)
    {
        try
        {
            Log.InfoFormat("{0} {1}", ServiceName, nameof(AskForConsentAutomatically));
            // Null and None differ here: without an entry list it stays null and every Unknown
            // kind is asked for, while a list with no automatic entry gives None and nothing is
            // asked.
            ConsentType? automatic = null;
            if (node.consentTypeViewConfigurations != null)
            {
                automatic = ConsentType.None;
                foreach (ConsentTypeViewConfiguration? entry in node.consentTypeViewConfigurations)
                    if (entry is { askForConsentAutomatically: true } && !string.IsNullOrEmpty(entry.consentViewTypeName))
                        automatic |= entry.consentType;
            }
            await controller.WaitForInitialization().OnMainThread();
            // Kinds already answered drop out: with automatic bits 011 and only the second kind
            // still Unknown, the request becomes 010.
            ConsentType ask = ConsentType.None;
            foreach (ConsentType single in ConsentTypeValues.Singles)
                if (controller.GetConsentStatus(single) == ConsentStatus.Unknown && (automatic == null || (automatic & single) != 0))
                    ask |= single;
            if (ask != ConsentType.None) await AskForConsentAsync(ask).OnMainThread();
        }
#pragma warning disable CA1031 // Nobody awaits the automatic asking: a failure ends it and is logged.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.ErrorFormat("{0} {1} failed:\n{2}", ServiceName, nameof(AskForConsentAutomatically), e);
        }
    }

    /// <summary>
    /// Has a key for each single kind, even without a controller; ApplyStates relies on this to
    /// recognise a mask by its missing key.
    /// </summary>
    private Dictionary<ConsentType, ConsentStatus> CurrentStatuses()
    {
        var statuses = new Dictionary<ConsentType, ConsentStatus>();
        foreach (ConsentType single in ConsentTypeValues.Singles)
            statuses[single] = consentStatusController?.GetConsentStatus(single) ?? ConsentStatus.Unknown;
        return statuses;
    }

    private List<ConsentState> StatesOf(ConsentType mask)
    {
        var states = new List<ConsentState>();
        foreach (ConsentType single in ConsentTypeValues.In(mask))
            states.Add(new ConsentState(single, consentStatusController?.GetConsentStatus(single) ?? ConsentStatus.Unknown));
        return states;
    }

    private void ApplyStates(Dictionary<ConsentType, ConsentStatus> remembered, IReadOnlyList<ConsentState> states)
    {
        ConsentStatusController? controller = consentStatusController;
        bool changed = false;
        foreach (ConsentState state in states)
        {
            // Only single kinds and real answers can be stored; anything else a view returns is left out.
            if (!remembered.TryGetValue(state.ConsentType, out ConsentStatus old) || !Enum.IsDefined(state.ConsentStatus)) continue;
            if (old == state.ConsentStatus) continue;
            Log.InfoFormat("{0} {1} consent type '{2}' status changed from '{3}' to '{4}'.",
                [ServiceName, "ApplyConsentStatusChange", state.ConsentType, old, state.ConsentStatus]);
            // Set before the announcement, so a listener that calls GetConsentStatus asks the
            // controller after it was given the new answer.
            controller?.SetConsentStatus(state.ConsentType, state.ConsentStatus);
            // Keeps the snapshot current within the batch: a second, equal answer for the same
            // kind then counts as unchanged and is not announced again.
            remembered[state.ConsentType] = state.ConsentStatus;
            changed = true;
            Announce(state.ConsentType, state.ConsentStatus);
        }
        // One save covers the whole batch, and none is started when nothing differed. It is not
        // awaited, so the caller may have its result before the save ends.
        if (changed && controller != null) _ = Save(controller);
    }

    private void OnControllerStatusChanged(ConsentType consentType, ConsentStatus consentStatus) => Announce(consentType, consentStatus);

    // Each listener hears the change even when another one fails, and a failing listener cannot undo the saving of answers.
    private void Announce(ConsentType consentType, ConsentStatus consentStatus)
    {
        Action<ConsentType, ConsentStatus>? listeners = ConsentStatusChanged;
        if (listeners == null) return;
        // Invoking the combined delegate would stop at the first exception, so each listener is
        // called in its own try block.
        foreach (Delegate listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<ConsentType, ConsentStatus>)listener)(consentType, consentStatus);
            }
#pragma warning disable CA1031 // Listener faults are logged; the change stands.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.ErrorFormat("{0} a listener of {1} failed:\n{2}", ServiceName, nameof(ConsentStatusChanged), e);
            }
        }
    }

    /// <summary>
    /// Failure comes in two forms, a false result and an exception. Both are only logged, and the
    /// answers already set in the controller are not rolled back.
    /// </summary>
    private static async Task Save(ConsentStatusController controller)
    {
        try
        {
            if (!await controller.SaveConsentStatuses().OnMainThread()) Log.ErrorFormat("{0} consent statuses could not be saved.", ServiceName);
        }
#pragma warning disable CA1031 // Nobody awaits the save: its failure is logged.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.ErrorFormat("{0} saving consent statuses failed:\n{1}", ServiceName, e);
        }
    }

    private static string DescribeResult(ConsentViewInfo info, string viewName, ConsentViewResult result)
    {
        var text = new System.Text.StringBuilder();
        text.Append(ServiceName).Append(' ').Append(AskMethod).Append(" for type ").Append(info.consentType)
            .Append(" using view ").Append(viewName).Append(". Result is ");
        if (result.IsSuccess)
            foreach (ConsentState state in result.ConsentsStates)
                text.Append('\n').Append(state.ConsentType).Append(" : ").Append(state.ConsentStatus);
        else
            text.Append("an error: '").Append(result.Error).Append("'.");
        return text.ToString();
    }
}
