{
  "name": "Battle/Translucent",
  "queue": "Transparent",
  "tags": { "RenderType": "Transparent" },
  "properties": { "_MainTex": "white", "_TintColor": [1, 1, 1, 1] },
  "passes": [ { "program": "Translucent.glsl", "blend": "SrcAlpha OneMinusSrcAlpha", "zWrite": false, "cull": "Off" } ]
}
