{
  "name": "Engine/Ribbon",
  "queue": "Transparent",
  "tags": { "RenderType": "Transparent" },
  "properties": { "_MainTex": "white", "_Color": [1, 1, 1, 1] },
  "passes": [ { "blend": "SrcAlpha OneMinusSrcAlpha", "zWrite": false, "cull": "Off", "program": "Unlit.glsl" } ]
}
