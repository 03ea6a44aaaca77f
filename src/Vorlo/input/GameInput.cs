/*
 * Builds the player's input actions from one embedded JSON text and gives typed access to them.
 * The constructor parses the text into an asset, then looks up the map and its actions once and
 * keeps the references. Most other members forward to that asset or map, so the enabled state, the
 * binding mask and the device list live there and not here. Player hands out a small struct over
 * the same object, through which callers reach single actions or register receivers. The
 * receivers' list is shared by those structs and has to stay in step with the event subscriptions.
 * Construction does not call Enable; that is left to the owner, as is Dispose.
 */
using System.Collections;
using Vorlo.Engine;

namespace Vorlo.Input;

/// <summary>
/// The game's action set: the map "Player" with "Move", "Confirm" and "Cancel" and their default bindings,
/// built from the action description held here. The first eight bindings and their ids are the stored
/// key-binding format; the desktop's further defaults (arrow keys, Enter/Space/Z, Esc/X/Backspace, the
/// gamepad's d-pad and face buttons) follow with fixed ids of their own, so a stored record of the eight
/// still applies unchanged. "Roster" (F2) opens the party's roster over the field.
/// </summary>
public sealed class GameInput : IEnumerable<InputAction>, IDisposable
{
    /// <summary>The action description (the engine's action-set JSON).</summary>
    public const string ActionDescription = """
        {
            "name": "New Controls",
            "maps": [
                {
                    "name": "Player",
                    "id": "9ef5990b-bd64-42b4-b389-2651d5001664",
                    "actions": [
                        { "name": "Move", "type": "PassThrough", "id": "3baf4047-32db-4055-a52e-9399ba3c3dfc", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": false },
                        { "name": "Confirm", "type": "Button", "id": "ca02f904-e990-4f7b-8fe4-c1938d43541d", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                        { "name": "Cancel", "type": "Button", "id": "a17c1b17-7337-4580-9ea9-ba7e8cdfdb1a", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                        { "name": "Roster", "type": "Button", "id": "5c1e7a52-8f0b-4d3e-9a61-2b7f4c9d0e13", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
                    ],
                    "bindings": [
                        { "name": "", "id": "e828db80-4bd1-4014-ad70-ae55f7eb0361", "path": "<Keyboard>/j", "interactions": "", "processors": "", "groups": "", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "4d9acc7e-bddf-4507-8df9-61fb73aeee95", "path": "<Keyboard>/k", "interactions": "", "processors": "", "groups": "", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
                        { "name": "WASD", "id": "50f45edc-5366-443e-8107-d4b513e87b62", "path": "2DVector(mode=1)", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": true, "isPartOfComposite": false },
                        { "name": "up", "id": "8d60bd27-2293-4d46-97fc-8cbfe448862e", "path": "<Keyboard>/w", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "down", "id": "afc7c0ad-652a-4c5d-9a9c-5af3cab33aa9", "path": "<Keyboard>/s", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "left", "id": "1ed2bebe-2452-4f58-919a-b3503f710ebf", "path": "<Keyboard>/a", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "right", "id": "5b83665e-9d64-4348-b546-a44af0424c98", "path": "<Keyboard>/d", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "", "id": "6e86d8df-a35e-4448-988e-97ba78e7f98e", "path": "<Gamepad>/leftStick", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": false },
                        { "name": "Arrows", "id": "1b243aa7-996a-4ac2-8b81-b2aca7fe020e", "path": "2DVector(mode=1)", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": true, "isPartOfComposite": false },
                        { "name": "up", "id": "683ef93e-e68f-4d69-998c-b2609bfbf990", "path": "<Keyboard>/upArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "down", "id": "da9ff6b4-4a84-40da-9d6f-bedbdc055a7c", "path": "<Keyboard>/downArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "left", "id": "be21f275-99a4-4e46-8379-64745d4f4dad", "path": "<Keyboard>/leftArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "right", "id": "b74c4107-c139-4c44-9564-c33b7a6d8563", "path": "<Keyboard>/rightArrow", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": true },
                        { "name": "", "id": "bd0453d2-8361-4aba-8a7a-0ecb9f65251d", "path": "<Gamepad>/dpad", "interactions": "", "processors": "", "groups": "", "action": "Move", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "e0672a0d-7ab7-4ed7-b2c1-eec53c5b07a6", "path": "<Keyboard>/enter", "interactions": "", "processors": "", "groups": "", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "41bfc077-ad4b-42e6-9e68-b47eafff5236", "path": "<Keyboard>/space", "interactions": "", "processors": "", "groups": "", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "995e0c48-7c37-4dd1-918b-df68ae739a6d", "path": "<Keyboard>/z", "interactions": "", "processors": "", "groups": "", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "4660f794-fd3e-4df3-83ac-fb4d195d9807", "path": "<Gamepad>/buttonSouth", "interactions": "", "processors": "", "groups": "", "action": "Confirm", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "737df68b-38c3-4b93-969a-f1161fcc614c", "path": "<Keyboard>/escape", "interactions": "", "processors": "", "groups": "", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "7645c295-ca58-4b95-9f48-f3f2d8fb27d6", "path": "<Keyboard>/x", "interactions": "", "processors": "", "groups": "", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "4ac2c501-bb70-4574-87ea-64163604fc4a", "path": "<Keyboard>/backspace", "interactions": "", "processors": "", "groups": "", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "06aab7ac-38a9-43b5-b0dd-8c28c50a8758", "path": "<Gamepad>/buttonEast", "interactions": "", "processors": "", "groups": "", "action": "Cancel", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "9d2f6b38-41c7-4e85-b0a4-7e3c15d8f260", "path": "<Keyboard>/f2", "interactions": "", "processors": "", "groups": "", "action": "Roster", "isComposite": false, "isPartOfComposite": false }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    /// <summary>The built action set.</summary>
    public readonly InputActionAsset asset;

    /// <summary>
    /// The map and actions below are references into asset, looked up once in the constructor, so
    /// reading an action later costs no search by name.
    /// </summary>
    private readonly InputActionMap m_Player;
    private readonly InputAction m_Player_Move;
    private readonly InputAction m_Player_Confirm;
    private readonly InputAction m_Player_Cancel;
    private readonly InputAction m_Player_Roster;
    /// <summary>
    /// Receivers whose handlers are attached now. It lives here and not in PlayerActions because
    /// that struct is created anew on each access and could not remember them.
    /// </summary>
    private readonly List<IPlayerActions> m_PlayerActionsCallbackInterfaces = new();

    /// <summary>Builds the action set from <see cref="ActionDescription"/>; a missing map or action fails here.</summary>
    public GameInput()
    {
        // Parsing comes first because the lookups below search its result. The JSON gives the set
        // the name "New Controls", while the name passed here is "GameInput".
        asset = InputActionAsset.FromJson(ActionDescription, nameof(GameInput));
        // The names looked up here have to agree with those in ActionDescription. With
        // throwIfNotFound a mismatch raises an exception during construction, so the ! only quiets
        // the nullable return type and no field is left null.
        m_Player = asset.FindActionMap("Player", throwIfNotFound: true)!;
        m_Player_Move = m_Player.FindAction("Move", throwIfNotFound: true)!;
        m_Player_Confirm = m_Player.FindAction("Confirm", throwIfNotFound: true)!;
        m_Player_Cancel = m_Player.FindAction("Cancel", throwIfNotFound: true)!;
        m_Player_Roster = m_Player.FindAction("Roster", throwIfNotFound: true)!;
    }

    /// <summary>Only bindings of this group are read (null: all).</summary>
    public string? bindingMask
    {
        get => asset.BindingMask;
        // The mask is set on the whole asset, not on the "Player" map alone, and no copy is kept
        // here.
        set => asset.BindingMask = value;
    }

    /// <summary>Only controls of these devices are read (null: all).</summary>
    public IReadOnlyList<InputDeviceKind>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    /// <summary>
    /// ActionDescription declares an empty list of schemes and leaves the "groups" of its bindings
    /// empty.
    /// </summary>
    public IReadOnlyList<string> controlSchemes => asset.ControlSchemes;

    /// <summary>
    /// In ActionDescription a composite and its parts are separate entries: "WASD" takes five, the
    /// 2DVector entry followed by up, down, left and right. Code that counts or indexes bindings
    /// has to allow for that.
    /// </summary>
    public IEnumerable<InputBinding> bindings => asset.Bindings;

    /// <summary>
    /// Each access makes a new value, but it holds nothing except the reference to this object. A
    /// receiver added through one value can therefore be removed through another.
    /// </summary>
    public PlayerActions Player => new(this);

    /// <summary>
    /// Enables the whole asset; Player.Enable does so for the one map.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    /// <summary>
    /// Without throwIfNotFound the result can be null, so callers that keep the default have to
    /// check it.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>
    /// The parameter hides the property of the same name: here bindingMask is the search criterion,
    /// not the group string that limits which bindings are read. The action handed out may be null.
    /// </summary>
    public int FindBinding(InputBindingMask bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    public bool Contains(InputAction action) => asset.Contains(action);

    /// <summary>
    /// Lets the set be used in foreach. As an iterator it runs lazily, reading the maps and actions
    /// while the caller enumerates, in the order the asset holds them.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var map in asset.Maps)
            foreach (var action in map.Actions)
                yield return action;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The map and actions kept in the fields were taken from this asset, so neither they nor this
    /// object should be used afterwards.
    /// </summary>
    public void Dispose() => asset.Dispose();

    /// <summary>The receiver of the "Player" map's callbacks, in slot order.</summary>
    public interface IPlayerActions
    {
        /// <summary>
        /// Each method receives all three phases of its action, so the receiver has to tell a press
        /// from a release itself. Roster has no method here and its events reach no receiver
        /// registered this way; adding one means extending both AddCallbacks and
        /// UnregisterCallbacks.
        /// </summary>
        void OnMove(InputActionContext context);
        void OnConfirm(InputActionContext context);
        void OnCancel(InputActionContext context);
    }

    /// <summary>The "Player" map: its actions and the registration of callback receivers.</summary>
    public readonly struct PlayerActions(GameInput wrapper)
    {
        public InputAction Move => wrapper.m_Player_Move;
        public InputAction Confirm => wrapper.m_Player_Confirm;
        public InputAction Cancel => wrapper.m_Player_Cancel;

        /// <summary>F2: the roster of the party over the field (a desktop key of its own, not among the stored bindings).</summary>
        public InputAction Roster => wrapper.m_Player_Roster;
        public bool enabled => wrapper.m_Player.Enabled;

        /// <summary>
        /// Hands out the live map, so changes made through it affect this set.
        /// </summary>
        public InputActionMap Get() => wrapper.m_Player;

        public void Enable() => wrapper.m_Player.Enable();

        public void Disable() => wrapper.m_Player.Disable();

        /// <summary>Registers the receiver for the started, performed and cancelled phases of all three actions, once.</summary>
        public void AddCallbacks(IPlayerActions? instance)
        {
            // The list check keeps a second registration from attaching the handlers twice, which
            // would call the receiver twice per event. Null is ignored, which SetCallbacks relies
            // on.
            if (instance == null || wrapper.m_PlayerActionsCallbackInterfaces.Contains(instance)) return;
            wrapper.m_PlayerActionsCallbackInterfaces.Add(instance);
            Move.Started += instance.OnMove;
            Move.Performed += instance.OnMove;
            Move.Canceled += instance.OnMove;
            Confirm.Started += instance.OnConfirm;
            Confirm.Performed += instance.OnConfirm;
            Confirm.Canceled += instance.OnConfirm;
            Cancel.Started += instance.OnCancel;
            Cancel.Performed += instance.OnCancel;
            Cancel.Canceled += instance.OnCancel;
        }

        /// <summary>
        /// Mirrors AddCallbacks line by line; a subscription added there without its counterpart
        /// here would keep calling a removed receiver. The method groups create new delegates, yet
        /// removal works because delegates are equal when target and method match. It leaves the
        /// list alone, so callers update that themselves.
        /// </summary>
        private void UnregisterCallbacks(IPlayerActions instance)
        {
            Move.Started -= instance.OnMove;
            Move.Performed -= instance.OnMove;
            Move.Canceled -= instance.OnMove;
            Confirm.Started -= instance.OnConfirm;
            Confirm.Performed -= instance.OnConfirm;
            Confirm.Canceled -= instance.OnConfirm;
            Cancel.Started -= instance.OnCancel;
            Cancel.Performed -= instance.OnCancel;
            Cancel.Canceled -= instance.OnCancel;
        }

        public void RemoveCallbacks(IPlayerActions instance)
        {
            // Remove returns false for a receiver that is not in the list, and then no event is
            // touched. Calling this twice is therefore harmless.
            if (wrapper.m_PlayerActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>Makes <paramref name="instance"/> the only receiver.</summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            // Only the events are detached inside the loop. Calling RemoveCallbacks here instead
            // would change the list while it is being enumerated, and the enumeration would throw.
            foreach (var item in wrapper.m_PlayerActionsCallbackInterfaces) UnregisterCallbacks(item);
            // Has to come before AddCallbacks: if the instance were still listed, it would be
            // taken as registered and return early, leaving it without the handlers just detached.
            wrapper.m_PlayerActionsCallbackInterfaces.Clear();
            // With null nothing is added, so SetCallbacks(null) ends with no registered receivers.
            AddCallbacks(instance);
        }
    }
}
