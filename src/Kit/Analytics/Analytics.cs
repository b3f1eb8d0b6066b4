/*
 * Buffers analytics events until a backend can take them, so game code may report from the first
 * moment. The public Add methods all end in the private AddEvent, which queues the event and calls
 * TrySend; ManualUpdate calls TrySend again to catch the moment the backend finishes initializing.
 * User properties go out before the queued events. Ad revenue and purchases are also handed to the
 * attribution wrapper directly, without passing through the queue.
 */
using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>The kit's analytics front: builds events, queues them and sends them once the backend is ready.</summary>
public sealed class Analytics
{
    public enum EventType
    {
        AppOpen = 0,
        LevelStart = 1,
        LevelEnd = 2,
        Custom = 3,
    }

    public enum ParamType
    {
        LevelName = 0,
        Index = 1,
        Custom = 2,
    }

    public enum ValueType
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    /// <summary>One typed event parameter. Texts are never null and at most 99 characters long.</summary>
    public struct Param
    {
        const int maxStringLength = 99;
        /// <summary>
        /// Null for the numeric constructors and for a default Param; text given to the string
        /// constructor or the setter goes through Normalize.
        /// </summary>
        string? stringValue;

        public Param(ParamType type, long value)
        {
            Type = type;
            ValueType = ValueType.Int;
            CustomName = null;
            IntValue = value;
            FloatValue = 0;
            stringValue = null;
        }

        public Param(ParamType type, double value)
        {
            Type = type;
            ValueType = ValueType.Float;
            CustomName = null;
            IntValue = 0;
            FloatValue = value;
            stringValue = null;
        }

        public Param(ParamType type, string? value)
        {
            Type = type;
            ValueType = ValueType.String;
            CustomName = null;
            IntValue = 0;
            FloatValue = 0;
            stringValue = Normalize(value);
        }

        /// <summary>
        /// The overload picks the value type: an int argument widens to long and is sent as Int, a
        /// float widens to double and is sent as Float. A decimal needs a cast, as in
        /// AddPurchaseEvent.
        /// </summary>
        public Param(string customName, long value)
            : this(ParamType.Custom, value)
        {
            CustomName = customName;
        }

        public Param(string customName, double value)
            : this(ParamType.Custom, value)
        {
            CustomName = customName;
        }

        public Param(string customName, string? value)
            : this(ParamType.Custom, value)
        {
            CustomName = customName;
        }

        public ParamType Type { get; set; }

        /// <summary>
        /// Tells AnalyticsBackend which of the three values to read. Changing it converts nothing,
        /// so set the matching value as well.
        /// </summary>
        public ValueType ValueType { get; set; }

        public string? CustomName { get; set; }

        public long IntValue { get; set; }

        public double FloatValue { get; set; }

        public string? StringValue
        {
            readonly get => stringValue;
            set => stringValue = Normalize(value);
        }

        /// <summary>
        /// Null becomes empty text and longer text is cut: 120 characters become the first 99,
        /// while exactly 99 come out unchanged.
        /// </summary>
        static string Normalize(string? s)
        {
            if (s == null) return "";
            return s.Length >= maxStringLength ? s[..maxStringLength] : s;
        }
    }

    /// <summary>
    /// Keeps the parameter list by reference, not as a copy. An event can wait in the queue, so a
    /// list changed after AddEvent would be sent in its changed form.
    /// </summary>
    public readonly struct Event
    {
        public Event(string customName, IReadOnlyList<Param>? parameters)
        {
            Type = EventType.Custom;
            CustomName = customName;
            Parameters = parameters;
        }

        public Event(EventType type, IReadOnlyList<Param>? parameters)
        {
            Type = type;
            CustomName = null;
            Parameters = parameters;
        }

        internal Event(EventType type, string? customName, IReadOnlyList<Param>? parameters)
        {
            Type = type;
            CustomName = customName;
            Parameters = parameters;
        }

        public EventType Type { get; }

        public string? CustomName { get; }

        public IReadOnlyList<Param>? Parameters { get; }
    }

    public readonly struct UserProperty(IReadOnlyList<KeyValuePair<string, string>>? pairs)
    {
        public IReadOnlyList<KeyValuePair<string, string>>? Pairs { get; } = pairs;
    }

    /// <summary>A purchased product as the store reports it.</summary>
    public sealed class PurchasedItem
    {
        public string id = "";
        public decimal localizedPrice;
        public string currencyCode = "";
        public string priceText = "";
    }

    readonly Queue<Event> eventQueue = new();
    readonly AttributionWrapper? attributionWrapper;
    UserProperty? userProperty;
    /// <summary>
    /// Set after the first pass with an initialized backend, whether or not that backend was ready,
    /// so the properties are handled once.
    /// </summary>
    bool userPropertySent;
    IAnalyticsBackend? analyticsBackend;

    public Analytics(AttributionWrapper? attributionWrapper)
    {
        this.attributionWrapper = attributionWrapper;
    }

    public int QueuedCount => eventQueue.Count;

    public IAnalyticsBackend? Backend => analyticsBackend;

    public void SetBackend(IAnalyticsBackend? backend) => analyticsBackend = backend;

    /// <summary>
    /// Meant for the built-in types. Custom passed here carries no name, and AnalyticsBackend skips
    /// events without one; use the string overload for those.
    /// </summary>
    public void AddEvent(EventType eventType, IReadOnlyList<Param>? parameters) => AddEvent(eventType, null, parameters);

    public void AddEvent(string customEventName, IReadOnlyList<Param>? parameters) => AddEvent(EventType.Custom, customEventName, parameters);

    /// <summary>
    /// With a ready backend the event leaves within this call; otherwise it stays queued in order
    /// of arrival.
    /// </summary>
    void AddEvent(EventType eventType, string? customEventName, IReadOnlyList<Param>? parameters)
    {
        eventQueue.Enqueue(new Event(eventType, eventType == EventType.Custom ? customEventName : null, parameters));
        TrySend();
    }

    public void AddErrorEvent(string message) => AddEvent("ov_error", [new Param("arg", message)]);

    /// <summary>
    /// The analytics event carries only placement and amount; network, ad unit and SDK placement go
    /// to attribution alone.
    /// </summary>
    public void AddRevenueEvent(string userPlacement, double revenue, string networkName, string adUnitId, string sdkPlacement)
    {
        AddEvent("ov_revenue", [new Param("placement", userPlacement), new Param("revenue", revenue)]);
        attributionWrapper?.SendAdRevenueEvent(revenue, networkName, adUnitId, sdkPlacement);
    }

    /// <summary>
    /// The price is converted from decimal to double for the analytics event, while attribution
    /// receives the decimal. The log uses the invariant culture, so 12.5 reads the same on every
    /// device.
    /// </summary>
    public void AddPurchaseEvent(PurchasedItem item)
    {
        AddEvent("ov_purchase", [new Param("id", item.id), new Param("price", (double)item.localizedPrice), new Param("currency", item.currencyCode)]);
        attributionWrapper?.SendPurchaseEvent(item.localizedPrice, item.currencyCode);
        Log.Info("PurchaseEvent: " + item.id + " " + item.localizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + item.currencyCode + " " + item.priceText);
    }

    /// <summary>
    /// Replaces the stored set rather than merging with it, so of several calls made before the
    /// backend is initialized only the last set is sent.
    /// </summary>
    public void SetUserProperty(IReadOnlyList<KeyValuePair<string, string>> properties)
    {
        userProperty = new UserProperty(properties);
        TrySend();
    }

    public void ManualUpdate() => TrySend();

    /// <summary>
    /// Holds everything while there is no backend or it is still initializing. After that the queue
    /// is emptied in one go, even if the backend failed to become ready.
    /// </summary>
    public void TrySend()
    {
        if (analyticsBackend == null || analyticsBackend.Initializing) return;
        if (userProperty.HasValue && !userPropertySent) SendUserProperty();
        while (eventQueue.Count > 0) SendEvent(eventQueue.Dequeue());
    }

    void SendUserProperty()
    {
        if (analyticsBackend!.Ready) analyticsBackend.SendUserProperty(userProperty!.Value);
        userPropertySent = true;
    }

    /// <summary>
    /// A backend that has finished initializing without becoming ready drops the event, which keeps
    /// the queue from filling up for a service that will not take it.
    /// </summary>
    void SendEvent(Event e)
    {
        if (analyticsBackend!.Ready) analyticsBackend.SendEvent(e);
    }
}
