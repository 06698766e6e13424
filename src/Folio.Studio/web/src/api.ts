// The studio's API. The page was opened from the printed address, whose token the server keeps in a
// cookie of this origin only; every call goes to the same origin.

export interface PageInfo {
  /**
   * Page sizes are in millimetres while scene node positions are in metres, so the editor divides
   * by 1000 wherever the two meet.
   */
  id: string; name: string; widthMm: number; heightMm: number; published: boolean; metadata: string;
}

/**
 * The editor picks the input control by kind and treats min and max as inclusive limits; null
 * means no limit on that side.
 */
export interface SettingInfo {
  name: string; kind: string; type: string; initial: unknown; choices: string[] | null; min: number | null; max: number | null;
}

export interface FolderInfo {
  root: string; service: string; components: Record<string, SettingInfo[]>;
}

/**
 * When ok is false, error holds the reason and objectPath may name the scene object at fault,
 * which the editor matches to an item on the page.
 */
export interface PublishResult {
  ok: boolean; error: string | null; objectPath: string | null; entry: string | null;
  entries: number; bytes: number; objects: number; indexRebuilt: boolean;
  packMilliseconds: number; indexMilliseconds: number;
}

/**
 * Carries the HTTP status beside the message, so a caller can tell kinds of failure apart without
 * parsing text.
 */
export class ApiError extends Error {
  constructor(readonly status: number, message: string) { super(message); }
}

/**
 * Every request goes through here. It resolves to the parsed body and rejects with ApiError on a
 * failing status; a network failure rejects with fetch's own error.
 */
async function call<T>(method: string, path: string, body?: BodyInit, type?: string): Promise<T> {
  const headers: Record<string, string> = {};
  if (type) headers["Content-Type"] = type;
  const response = await fetch(path, { method, body, headers, credentials: "same-origin" });
  // Read as text first because an empty body is allowed and gives null, where response.json()
  // would throw.
  const text = await response.text();
  let data: unknown = null;
  // A body that is not JSON, such as a plain text error, is wrapped so that the lookup of error
  // below finds it.
  try { data = text ? JSON.parse(text) : null; } catch { data = { error: text }; }
  // 422 is let through as data: its body is a result to show, such as a PublishResult with ok
  // false, and throwing would lose its objectPath.
  if (!response.ok && response.status !== 422) {
    const error = (data as { error?: string } | null)?.error ?? `${method} ${path}: HTTP ${response.status}`;
    throw new ApiError(response.status, error);
  }
  return data as T;
}

export const api = {
  folder: () => call<FolderInfo>("GET", "/api/folder"),
  pages: () => call<PageInfo[]>("GET", "/api/pages"),
  // The picture itself is the request body, so the other values travel in the query, where
  // URLSearchParams escapes them.
  addPage: (file: Blob, id: string, name: string, widthMm: number, heightMm: number, replace: boolean) =>
    call<{ id: string }>("POST", `/api/pages?${new URLSearchParams({ id, name, widthMm: String(widthMm), heightMm: String(heightMm), replace: String(replace) })}`, file, file.type),
  removePage: (id: string) => call<unknown>("DELETE", `/api/pages/${encodeURIComponent(id)}`),
  // Raising version changes the address, so a picture replaced under the same id is not taken from
  // the browser's cache.
  pictureUrl: (id: string, version = 0) => `/api/pages/${encodeURIComponent(id)}/picture?v=${version}`,
  // Each segment is escaped separately to keep the slashes: "media/a b.png" becomes
  // "media/a%20b.png".
  fileUrl: (id: string, name: string) => `/api/pages/${encodeURIComponent(id)}/files/${name.split("/").map(encodeURIComponent).join("/")}`,
  content: (id: string) => call<{ manifest: Manifest; files: string[] }>("GET", `/api/pages/${encodeURIComponent(id)}/content`),
  saveContent: (id: string, manifest: Manifest) =>
    call<unknown>("PUT", `/api/pages/${encodeURIComponent(id)}/content`, JSON.stringify(manifest), "application/json"),
  // Browsers leave file.type empty for extensions they don't know, hence the general type. Callers
  // should use the name in the answer, as the editor does.
  addFile: (id: string, name: string, file: Blob) =>
    call<{ name: string; width?: number; height?: number }>("POST", `/api/pages/${encodeURIComponent(id)}/files?name=${encodeURIComponent(name)}`, file, file.type || "application/octet-stream"),
  addStandardFile: (id: string, name: string) => call<unknown>("POST", `/api/pages/${encodeURIComponent(id)}/standard/${encodeURIComponent(name)}`),
  openInFolio: (page: string) => call<{ processId: number }>("POST", `/api/open-in-folio?page=${encodeURIComponent(page)}`),
  publish: (id: string) => call<PublishResult>("POST", `/api/pages/${encodeURIComponent(id)}/publish`),
};

// ---- the manifest, as the packer reads it ----

export type Json = null | boolean | number | string | Json[] | { [key: string]: Json };

export interface ComponentEntry { type: string; enabled?: boolean; settings?: Record<string, Json> | null }

/**
 * The editor reads position as metres from the page's centre: x to the right, y above the paper, z
 * towards the top edge.
 */
export interface SceneNode {
  name?: string; id?: string; tag?: string; active?: boolean;
  position?: number[]; rotation?: number[]; scale?: number[];
  components?: ComponentEntry[]; children?: SceneNode[];
  [extra: string]: unknown;
}

/**
 * The open index signature lets fields the editor doesn't know stay on the object, so they are
 * written back when the manifest is saved.
 */
export interface Manifest {
  format?: number; main: string;
  materials?: Record<string, { color?: Json; mainTexture?: { asset: string }; unlit?: boolean }>;
  assets: Record<string, SceneNode | string>;
  [extra: string]: unknown;
}

export interface TrialCell { distanceCm: number; tiltDegrees: number; tried: number; found: number }

export interface TrialResult {
  pageId: string; published: boolean; flagged: boolean; reasons: string[];
  features: number; medianInliers: number; closestRival: string | null; rivalInliers: number;
  heat: { columns: number; rows: number; counts: number[] };
  lookAlikes: { id: string; name: string; takenInViews: number; inliers: number }[];
  cells: TrialCell[]; views: number; recognised: number; summary: string; milliseconds: number;
}

export const trialApi = {
  run: (id: string) => call<TrialResult>("POST", `/api/pages/${encodeURIComponent(id)}/trial`),
};

export interface Figures {
  days: Record<string, { queries: number; misses: number; pages: Record<string, number> }>;
  latency: { le: number | null; count: number }[];
}

export const figuresApi = { get: () => call<Figures>("GET", "/api/figures") };
